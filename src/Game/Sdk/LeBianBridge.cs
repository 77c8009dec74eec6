namespace LeBianSDK
{
    /// <summary>An empty class with a singleton made at first use; nothing uses it.</summary>
    public sealed class LeBianBridge
    {
        private static readonly Lazy<LeBianBridge> Lazy = new(() => new LeBianBridge());

        public static LeBianBridge Instance => Lazy.Value;
    }
}
