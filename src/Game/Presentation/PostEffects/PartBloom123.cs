/// <summary>The same bloom as <see cref="PartBloom"/> under a second name that scenes use.</summary>
public sealed class PartBloom123 : PartBloom
{
}
