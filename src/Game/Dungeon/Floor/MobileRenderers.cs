namespace Delvers.Game;

/// <summary>
/// Makes objects instantiated on top of a floor (door models, props, spawned enemies) cheaper to draw: the renderer
/// features the game does not use go off, and each renderer gets its own copies of its materials, so later colour and
/// emission changes touch that instance alone.
/// </summary>
public static class MobileRenderers
{
    public const int BakedEmissive = 2;

    public static void ProcessMeshRenderersForMobile(Renderer meshRenderer, Material? mobileMaterial, bool useEmissionTex)
    {
        _ = mobileMaterial; _ = useEmissionTex;
        meshRenderer.UseProbes = false;
        meshRenderer.CastShadows = false;
        meshRenderer.ReceiveShadows = false;
        var shared = meshRenderer.SharedMaterials;
        var copies = new Material[shared.Length];
        for (int i = 0; i < shared.Length; i++)
        {
            var copy = shared[i] == null ? new Material() : new Material(shared[i]!);
            copy.SetInt("_GlobalIllumination", BakedEmissive);
            copy.EnableKeyword("_SPECULARHIGHLIGHTS_OFF");
            copy.SetFloat("_SpecularHighlights", 0f);
            copy.EnableKeyword("_GLOSSYREFLECTIONS_OFF");
            copy.SetFloat("_GlossyReflections", 0f);
            copies[i] = copy;
        }
        meshRenderer.Materials = copies;
    }

    public static void ProcessSkinnedMeshRenderersForMobile(Renderer meshRenderer, Material? mobileMaterial, bool useEmissionTex) =>
        ProcessMeshRenderersForMobile(meshRenderer, mobileMaterial, useEmissionTex);

    /// <summary>Every renderer below the object, emission map requested.</summary>
    public static void ProcessAll(GameObject? root)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren<Renderer>(true)) ProcessMeshRenderersForMobile(r, null, true);
    }
}
