using System.Numerics;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// Flat, two-sided lighting (sky light from above plus a sun from one side) with smooth distance fog. The facet normal comes from the screen-space
/// derivatives of the surface position, so every triangle reads as one flat face whatever the
/// mesh's normals or winding.
/// </summary>
internal sealed class FogShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPosition;
        void main()
        {
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>How far toward white the fully fogged distance, and so the sky, is lifted.</summary>
    public const float Haze = 0.18f;

    private static readonly string FragmentSource = FragmentTemplate.Replace("HAZE", Haze.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private const string FragmentTemplate = """
        #version 330
        in vec3 worldPosition;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDirection;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 rgb = colDiffuse.rgb;
            if (unlit < 0.5)
            {
                vec3 toEye = viewPos - worldPosition;
                vec3 n = normalize(cross(dFdx(worldPosition), dFdy(worldPosition)));
                // Whichever way a face was wound, light the side that faces the eye (nets are open).
                if (dot(n, toEye) < 0.0) n = -n;
                float sun = max(dot(n, lightDirection), 0.0);
                float sky = 0.5 + 0.5 * n.y;
                // Sky light from above, sunlight from one side: tops bright, the far sides in shade.
                rgb *= 0.36 + 0.24 * sky + 0.5 * sun;
                float d = length(toEye);
                float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
                // The far distance glows a little lighter than the fog itself: a horizon haze. The sky
                // behind is cleared to the same haze, so the horizon shows no seam.
                vec3 haze = mix(fogColor, vec3(1.0), HAZE * fog);
                rgb = mix(rgb, haze, fog * fog * (3.0 - 2.0 * fog));
            }
            finalColor = vec4(rgb, colDiffuse.a);
        }
        """;

    private readonly int viewPosLoc, lightLoc, fogColorLoc, fogRangeLoc, unlitLoc;
    private float currentUnlit = -1f;

    public FogShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib hands back its default shader when ours does not compile.
        if (Shader.Id == Rlgl.GetShaderIdDefault())
            HoopHop.Platform.Core.GameLog.Warn("the fog shader did not compile on this GPU: drawing unlit, without fog");
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        lightLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(Shader, "fogRange");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        unsafe { Shader.Locs[(int)ShaderLocationIndex.VectorView] = viewPosLoc; }
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        Material = material;
    }

    public Shader Shader { get; }

    /// <summary>The material every mesh is drawn with; its diffuse colour is set per draw.</summary>
    public Material Material { get; }

    /// <summary>Per-frame values, all in render space.</summary>
    public void SetFrame(Vector3 eye, Vector3 towardsLight, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Raylib.SetShaderValue(Shader, viewPosLoc, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightLoc, Vector3.Normalize(towardsLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogRangeLoc, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    public void SetUnlit(bool unlit)
    {
        float value = unlit ? 1f : 0f;
        if (value == currentUnlit) return;
        currentUnlit = value;
        Raylib.SetShaderValue(Shader, unlitLoc, value, ShaderUniformDataType.Float);
    }

    public unsafe void SetColor(Color color) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    public void Dispose()
    {
        // The material owns the shader and its maps; unloading it frees both.
        Raylib.UnloadMaterial(Material);
    }
}
