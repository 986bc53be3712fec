using System.Numerics;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Fellwright.Desktop.Rendering;

/// <summary>
/// Round shapes with no more triangles than their outline needs. Raylib's own cylinder and cone
/// close their ends with disks of eight rings and stack their sides in rings, several hundred
/// triangles a log; a pile of three hundred logs (and their shadows) then costs software GL most
/// of a frame. These have one quad a slice along the side and a plain fan at each end: the same
/// outline and smooth shading, a quarter of the triangles. They stand on y = 0, as Raylib's do.
/// </summary>
internal static class LeanMeshes
{
    public static RL.Mesh Cylinder(float radius, float height, int slices)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        for (int ring = 0; ring < 2; ring++)
        {
            for (int i = 0; i < slices; i++)
            {
                var (x, z) = Around(i, slices);
                positions.Add(new Vector3(x * radius, ring * height, z * radius));
                normals.Add(new Vector3(x, 0f, z));
            }
        }
        for (int i = 0; i < slices; i++)
        {
            int next = (i + 1) % slices;
            Face(positions, normals, triangles, i, next, slices + next);
            Face(positions, normals, triangles, i, slices + next, slices + i);
        }
        Cap(positions, normals, triangles, radius, 0f, -Vector3.UnitY, slices);
        Cap(positions, normals, triangles, radius, height, Vector3.UnitY, slices);
        return Upload(positions, normals, triangles);
    }

    /// <summary>A cone of <paramref name="slices"/> faces, smooth as Raylib shades its own, and its base.</summary>
    public static RL.Mesh Cone(float radius, float height, int slices)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        float slope = radius / height;
        for (int i = 0; i < slices; i++)
        {
            // Each face has its own tip so the tip's normal follows the face, as an unwelded cone's does.
            var (x, z) = Around(i, slices);
            var (mx, mz) = Around(i + 0.5f, slices);
            int at = positions.Count;
            positions.Add(new Vector3(x * radius, 0f, z * radius));
            normals.Add(Vector3.Normalize(new Vector3(x, slope, z)));
            positions.Add(new Vector3(0f, height, 0f));
            normals.Add(Vector3.Normalize(new Vector3(mx, slope, mz)));
            var (nx, nz) = Around(i + 1, slices);
            positions.Add(new Vector3(nx * radius, 0f, nz * radius));
            normals.Add(Vector3.Normalize(new Vector3(nx, slope, nz)));
            Face(positions, normals, triangles, at, at + 1, at + 2);
        }
        Cap(positions, normals, triangles, radius, 0f, -Vector3.UnitY, slices);
        return Upload(positions, normals, triangles);
    }

    private static (float X, float Z) Around(float i, int slices)
    {
        float angle = i * MathF.Tau / slices;
        return (MathF.Sin(angle), MathF.Cos(angle));
    }

    private static void Cap(List<Vector3> positions, List<Vector3> normals, List<int> triangles, float radius, float y, Vector3 normal, int slices)
    {
        int first = positions.Count;
        for (int i = 0; i < slices; i++)
        {
            var (x, z) = Around(i, slices);
            positions.Add(new Vector3(x * radius, y, z * radius));
            normals.Add(normal);
        }
        for (int i = 1; i < slices - 1; i++) Face(positions, normals, triangles, first, first + i, first + i + 1);
    }

    /// <summary>Adds a triangle wound counter-clockwise as seen from where its normals point (Raylib's front face).</summary>
    private static void Face(List<Vector3> positions, List<Vector3> normals, List<int> triangles, int a, int b, int c)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(cross, normals[a] + normals[b] + normals[c]) < 0f) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    private static RL.Mesh Upload(List<Vector3> positions, List<Vector3> normals, List<int> triangles)
    {
        var mesh = new RL.Mesh(positions.Count, triangles.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < positions.Count; i++)
        {
            v[i] = positions[i];
            n[i] = normals[i];
            t[i] = Vector2.Zero;
        }
        for (int i = 0; i < triangles.Count; i++) idx[i] = (ushort)triangles[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
