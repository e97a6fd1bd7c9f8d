using System.Numerics;
using Raylib_cs;

namespace Delvers.Desktop;

/// <summary>
/// The main camera's list drawn with raylib's own immediate-mode shapes (its default shader, no lighting or fog) and
/// billboards for particles: the yardstick the drawing benchmark sets our renderer against.
/// </summary>
internal static class ImmediateDrawing
{
    /// <summary>Inside BeginMode3D, after <see cref="WorldRenderer.BeginMain"/> captured the list.</summary>
    public static void Draw(DrawList l, Camera3D camera)
    {
        foreach (var it in l.Items)
        {
            var colour = it.Color.ToRay();
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(RayConvert.ToRayMatrix(it.World));
            switch (it.Shape)
            {
                case PrimitiveShape.Box: Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, colour); break;
                case PrimitiveShape.Sphere: Raylib.DrawSphere(Vector3.Zero, 0.5f, colour); break;
                case PrimitiveShape.Capsule: Raylib.DrawCapsule(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.5f, 16, 8, colour); break;
                case PrimitiveShape.Cylinder: Raylib.DrawCylinder(new Vector3(0f, -1f, 0f), 0.5f, 0.5f, 2f, 16, colour); break;
                case PrimitiveShape.Plane: Raylib.DrawPlane(Vector3.Zero, Vector2.One, colour); break;
            }
            Rlgl.PopMatrix();
        }
        var dot = Textures.Dot;
        foreach (var p in l.Particles)
            Raylib.DrawBillboard(camera, dot, RaySpace.Point(p.Position), p.Size, p.Color.ToRay());
    }
}
