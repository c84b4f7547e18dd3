using System.Numerics;
using Murkhalls.Engine;

namespace Murkhalls.Engine.Tests.Rendering;

public class CubemapWindowTests
{
    private const string Vs = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mh_MVP;
uniform mat4 mh_Normal;
out vec3 n;
void main() { n = mat3(mh_Normal) * vertexNormal; gl_Position = mh_MVP * vec4(vertexPosition, 1.0); }";

    private const string Fs = @"#version 330
in vec3 n;
uniform samplerCube _MHEnv;
out vec4 c;
void main() { c = vec4(texture(_MHEnv, normalize(n)).rgb, 1.0); }";

    [SkippableFact]
    public void AGlobalCubeIsSampledWithWorldDirectionsInItsFaceLayout()
    {
        using var kit = new RenderKit();
        const int size = 8, h = size / 2;
        var cube = new Cubemap(size);
        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var white = new Color32(255, 255, 255, 255);
        var grey = new Color32(90, 90, 90, 255);
        var yellow = new Color32(255, 255, 0, 255);
        for (int face = 0; face < 6; face++)
        {
            var px = new Color32[size * size];
            Array.Fill(px, face == (int)CubeFace.PositiveX ? yellow : grey);
            cube.SetPixels((CubeFace)face, px);
        }
        // −Z face: direction (−u, −v, −1), so row i < h looks up and column j < h looks toward +X.
        for (int i = 0; i < size; i++)
            for (int j = 0; j < size; j++)
                cube.SetPixel(CubeFace.NegativeZ, i, j, (i < h, j < h) switch
                {
                    (true, true) => red, (true, false) => green, (false, true) => blue, _ => white,
                });
        ShaderGlobals.SetCubemap("_MHEnv", cube);
        var mat = new Material(Shader.FromSource("cube", Vs, Fs));
        kit.Add("ball", Primitives.Sphere(48, 32), mat, new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 2f));
        var f = kit.Capture();

        // The colour drawn where the sphere's surface has the world normal (x, y, z).
        Color32 At(float x, float y, float z)
        {
            Vector3 n = Vector3.Normalize(new Vector3(x, y, z));
            Vector3 v = kit.Camera.WorldToViewportPoint(new Vector3(0f, 0f, 3f) + n);
            return f.AtViewport(v.X, v.Y);
        }
        void Near(Color32 want, Color32 got)
        {
            int d = Math.Abs(want.R - got.R) + Math.Abs(want.G - got.G) + Math.Abs(want.B - got.B);
            Assert.True(d < 60, $"expected about {want}, got {got} ({f.Path})");
        }
        // Normals toward −Z read the −Z face, up and to +X its top-right quarter.
        Near(red, At(0.3f, 0.3f, -1f));
        Near(green, At(-0.3f, 0.3f, -1f));
        Near(blue, At(0.3f, -0.3f, -1f));
        Near(white, At(-0.3f, -0.3f, -1f));
        // 60° round toward +X the +X face takes over; toward −X the −X face.
        Near(yellow, At(0.866f, 0f, -0.5f));
        Near(grey, At(-0.866f, 0f, -0.5f));

        // Refilled in place: the same object shows the new colours at the next frame.
        var px2 = new Color32[size * size];
        Array.Fill(px2, blue);
        cube.SetPixels(CubeFace.PositiveX, px2);
        f = kit.Capture();
        Near(blue, At(0.866f, 0f, -0.5f));
    }
}
