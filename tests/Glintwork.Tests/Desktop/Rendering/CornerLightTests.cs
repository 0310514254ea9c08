using Glintwork.Desktop.Rendering;

namespace Glintwork.Tests.Desktop.Rendering;

/// <summary>
/// Meshes are lit at their corners only where that looks as lighting every pixel does: flat faces (one normal at the
/// three corners of each triangle) between the paper and the strips' height, seen from one side; unlit ones always.
/// </summary>
public class CornerLightTests
{
    static readonly Vec3 Up = -Vec3.UnitZ;
    static readonly Vec3 Side = Vec3.Normalize(new Vec3(1, 0, -0.2f));

    public static TheoryData<string, Vec3[], int[], int, bool> Normals => new()
    {
        // Two triangles of a quad, each with one normal (a wall beside a top).
        { "flat faces", [Up, Up, Up, Side, Side, Side], [0, 1, 2, 3, 4, 5], 0, true },
        // Corners of one face whose normals came from sums in different orders.
        { "flat within rounding", [Up, Up + new Vec3(1e-5f, 0, 0), Up], [0, 1, 2], 0, true },
        // A smooth surface: the normal turns across the triangle.
        { "smooth", [Up, Side, Up], [0, 1, 2], 0, false },
        { "smooth in the second triangle", [Up, Up, Up, Side, Up, Side], [0, 1, 2, 3, 4, 5], 0, false },
        // Geometry added after an upload: its own vertices are numbered on from the earlier ones.
        { "appended, flat", [Side, Side, Side], [10, 11, 12], 10, true },
        // A triangle that reaches back to a vertex of the earlier upload: its normal there is not known here.
        { "appended, reaching back", [Side, Side, Side], [9, 11, 12], 10, false },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void FacesAreFlatWhereTheirCornersShareANormal(string what, Vec3[] normals, int[] tris, int first, bool flat)
        => Assert.True(GpuMesh.AllFlat(normals, normals.Length, tris, first) == flat, what);

    [Fact]
    public void AMeshWithoutNormalsFacesTheCameraEverywhere() => Assert.True(GpuMesh.AllFlat([], 3, [0, 1, 2], 0));

    [Theory]
    // A strip standing on the paper, up to its height (world z runs from the paper at 0 towards the camera).
    [InlineData(0f, -0.3f, 0f, true, false, true, true)]
    // Taller than the strips, or below the paper: the height's shading stops there, and a corner cannot tell.
    [InlineData(0f, -0.5f, 0f, true, false, true, false)]
    [InlineData(0f, -0.3f, 0.2f, true, false, true, false)]
    // Lifted by its model: the same mesh, higher.
    [InlineData(-0.2f, -0.3f, 0f, true, false, true, false)]
    // Smooth normals, or a double-sided surface whose back is lit as facing the other way.
    [InlineData(0f, -0.3f, 0f, false, false, true, false)]
    [InlineData(0f, -0.3f, 0f, true, true, true, false)]
    // Unlit surfaces are their colour wherever they are.
    [InlineData(0f, -0.5f, 0.2f, false, true, false, true)]
    public void OnlyWhatLooksTheSameIsLitAtItsCorners(float liftZ, float minZ, float maxZ, bool flat, bool twoSided, bool lit, bool atCorners)
    {
        var gpu = new GpuMesh { Min = new Vec3(-1, -1, minZ), Max = new Vec3(1, 1, maxZ), FlatNormals = flat };
        var model = Mat4.CreateScale(2f, 2f, 1f) * Mat4.CreateTranslation(3, 4, liftZ);
        Assert.Equal(atCorners, RaylibRenderer.LooksTheSameLitAtCorners(gpu, model, lit, twoSided));
    }
}
