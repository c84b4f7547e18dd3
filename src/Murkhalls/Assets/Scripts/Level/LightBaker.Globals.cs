using Murkhalls.Engine;

namespace Murkhalls;

public sealed partial class LightBaker
{
    /// <summary>Publishes the map to every shader as "_MHLightTex" and "_MHLightRect" (once after each build).</summary>
    public void ApplyGlobals()
    {
        ShaderGlobals.SetTexture("_MHLightTex", Texture);
        ShaderGlobals.SetVector("_MHLightRect", Rect);
    }
}
