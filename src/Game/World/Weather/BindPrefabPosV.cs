using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The parameters of a dissolve around this object's position (radius, fade and per-material values)
/// that the scene sets; <see cref="PushParameters"/> writes them into the terrain, fog, vegetation and
/// shadow materials and the global shader values. Nothing runs on its own.
/// </summary>
public sealed class BindPrefabPosV : Behaviour
{
    public Vector4[]? posSelf;
    public Material? terrainMat, fogMat;
    public float[]? terrainDissolveVal, fogDissolveVal;
    public Material[]? treeMat, shadowMat, flowerAndBushMat, grassMat, localAreaMat, desolateAreaMat, edgeRockConvertMat;
    public float[]? treeDissolveVal, shadowDissolveVal, flowerAndBushDissolveVal, grassDissolveVal, localAreaDissolveVal,
        desolateAreaDissolveVal, edgeRockConvertVal;
    public float cutSpaceRadius, fade, fadePow, fogCorrection;

    private const string PositionsProperty = "_ConversionPosTest";

    /// <summary>Writes the parameters; a missing material or array is skipped.</summary>
    internal void PushParameters()
    {
        if (posSelf is { Length: > 0 })
        {
            var p = Transform.Position;
            posSelf[0] = new Vector4(p, posSelf[0].W);
        }
        Push(terrainMat, "_TerrainDissolveVal", terrainDissolveVal);
        Push(fogMat, "_FogDissolveVal", fogDissolveVal);
        Push(treeMat, "_TreeDissolveVal", treeDissolveVal);
        Push(shadowMat, "_ShadowDissolveVal", shadowDissolveVal);
        Push(flowerAndBushMat, "_FlowerAndBushDissolveVal", flowerAndBushDissolveVal);
        Push(grassMat, "_GrassDissolveVal", grassDissolveVal);
        Push(localAreaMat, "_LocalAreaDissolveVal", localAreaDissolveVal);
        Push(desolateAreaMat, "_DesolateAreaDissolveVal", desolateAreaDissolveVal);
        Push(edgeRockConvertMat, "_EdgeRockConvertVal", edgeRockConvertVal);
        Shader.SetGlobalFloat("_Fade", fade);
        Shader.SetGlobalFloat("_FadePow", fadePow);
        Shader.SetGlobalFloat("_SDFRadius", cutSpaceRadius);
        if (fogMat) fogMat!.SetFloat("_FadeCorrection", fogCorrection);
    }

    private void Push(Material[]? group, string name, float[]? values)
    {
        if (group is null) return;
        foreach (var material in group) Push(material, name, values);
    }

    private void Push(Material? material, string name, float[]? values)
    {
        if (!material) return;
        if (values is not null) material!.SetFloatArray(name, values);
        if (posSelf is not null) material!.SetVectorArray(PositionsProperty, posSelf);
    }
}
