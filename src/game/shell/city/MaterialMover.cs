/*
 * Adds rate times frame time to a running offset and hands it to the renderer's material, so the
 * speed doesn't depend on the frame rate: the default rate of (1, 0) adds 1 to X each second.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>Scrolls a texture of the object's renderer: flowing water, moving signs.</summary>
public sealed class MaterialMover : Behaviour
{
    public const string MainTexture = "_MainTex";

    public int materialIndex;
    public Vector2 uvAnimationRate = new(1, 0);
    public string textureName = MainTexture;
    public Vector2 uvOffset = Vector2.Zero;

    MeshRenderer? meshRenderer;

    protected override void OnCreated() => meshRenderer = GetComponent<MeshRenderer>();

    protected override void OnLateFrame()
    {
        uvOffset += uvAnimationRate * GameTime.Delta;
        // Our renderers carry one material: number 0.
        if (meshRenderer is null || materialIndex != 0) return;
        var material = meshRenderer.Material;
        // The main texture has an offset property; another name, say "_Bump", is written as two
        // floats, "_Bump.offsetX" and "_Bump.offsetY".
        if (textureName == MainTexture) material.TextureOffset = uvOffset;
        else
        {
            material.SetFloat(textureName + ".offsetX", uvOffset.X);
            material.SetFloat(textureName + ".offsetY", uvOffset.Y);
        }
    }
}
