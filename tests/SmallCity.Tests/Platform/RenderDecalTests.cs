/*
 * Checks that a bullet-hole decal lies flat on the surface it is placed on, facing out of it, and
 * that its picture goes from a dark middle to a clear corner.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public class RenderDecalTests
{
    [Theory]
    // surface normal: a wall facing the player, a floor, a ceiling, a slanted roof
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.6f, 0.8f, 0f)]
    public void APlacedDecal_LiesOnTheSurface_FacingOutOfIt(float nx, float ny, float nz)
    {
        using var t = new TestEngine(persistentStore: false);
        var normal = Vector3.Normalize(new Vector3(nx, ny, nz));
        var hole = Decal.Create("BulletHole", Decal.BulletHole);
        Assert.False(hole.ActiveSelf);

        var at = new Vector3(3, 2, 7);
        Decal.Place(hole, at, normal, 0.25f);
        Assert.True(hole.ActiveSelf);

        var mesh = hole.GetComponent<MeshRenderer>()!.Mesh!;
        var world = hole.Transform.LocalToWorld;
        // TransformNormal leaves out the translation and normalizing takes out the scale, so only
        // the direction is compared.
        var worldNormal = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[0], world));
        Assert.True(Vector3.Dot(worldNormal, normal) > 0.999f, $"faces {worldNormal}");
        foreach (var p in mesh.Positions)
        {
            var w = Vector3.Transform(p, world);
            Assert.Equal(Decal.Lift, Vector3.Dot(w - at, normal), 4); // in the surface's plane, lifted a hair
            // A square of side 0.25 has its corners 0.25 × 0.7071 ≈ 0.1768 from its centre, just
            // inside this limit of 0.1775; a decal that took 0.25 as a half side would fail.
            Assert.True(Vector3.Distance(w, at + normal * Decal.Lift) <= 0.25f * 0.71f);
        }
    }

    [Fact]
    public void TheBulletHole_IsDarkInTheMiddleAndFadesToNothingAtTheEdge()
    {
        var picture = Decal.BulletHole.Texture!;
        var middle = picture[picture.Width / 2, picture.Height / 2];
        Assert.True(middle.A > 200 && middle.R < 50);
        Assert.Equal(0, picture[0, 0].A);
        Assert.True(Decal.BulletHole.Transparent);
    }
}
