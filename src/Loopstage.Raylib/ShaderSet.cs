using System.Numerics;
using Loopstage.Engine.Gfx;
using Raylib_cs;
using Material = Loopstage.Engine.Gfx.Material;

namespace Loopstage.Raylib;

/// <summary>One fragment shader per material kind; all take the texture and the vertex colour like the plain one.</summary>
public sealed class ShaderSet : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 materialColor;
        uniform float amount;
        uniform vec4 uvRegion;
        out vec4 finalColor;

        """;

    private static readonly Dictionary<ShaderKind, string> Bodies = new()
    {
        [ShaderKind.Grey] = """
            void main() {
                vec4 t = texture(texture0, fragTexCoord);
                float l = dot(t.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(l, l, l, t.a) * fragColor;
            }
            """,
        [ShaderKind.Brighten] = """
            void main() {
                vec4 t = texture(texture0, fragTexCoord);
                finalColor = vec4(t.rgb + (vec3(1.0) - t.rgb) * amount, t.a) * fragColor;
            }
            """,
        [ShaderKind.BlackWithAlpha] = """
            void main() {
                vec4 t = texture(texture0, fragTexCoord);
                finalColor = vec4(0.0, 0.0, 0.0, t.a * amount) * fragColor;
            }
            """,
        // Multiplied by the material colour; "_Recolor" blends towards the colour keyed by the texture's
        // brightness, so a red or green recolour reads as red or green whatever the picture's own hues.
        [ShaderKind.Tint] = """
            void main() {
                vec4 t = texture(texture0, fragTexCoord);
                float l = dot(t.rgb, vec3(0.299, 0.587, 0.114));
                vec3 keyed = materialColor.rgb * clamp(0.25 + 1.05 * l, 0.0, 1.25);
                vec3 rgb = mix(t.rgb * materialColor.rgb, keyed, clamp(amount, 0.0, 1.0));
                finalColor = vec4(rgb, t.a * materialColor.a) * fragColor;
            }
            """,
        // Swirl about the centre of the sprite's own region of the texture, stronger with distance.
        [ShaderKind.Twirl] = """
            void main() {
                vec2 size = uvRegion.zw - uvRegion.xy;
                vec2 local = (fragTexCoord - uvRegion.xy) / size;
                vec2 d = local - vec2(0.5);
                float a = amount * length(d);
                vec2 r = vec2(cos(a) * d.x - sin(a) * d.y, sin(a) * d.x + cos(a) * d.y) + vec2(0.5);
                vec4 t = texture(texture0, uvRegion.xy + r * size);
                float inside = step(0.0, r.x) * step(r.x, 1.0) * step(0.0, r.y) * step(r.y, 1.0);
                finalColor = vec4(t.rgb, t.a * inside) * fragColor;
            }
            """,
    };

    private readonly Dictionary<ShaderKind, (Shader Shader, int Color, int Amount, int Region)?> _shaders = new();

    // Each shader is compiled when a material first needs it: most screens use none, and the first frame
    // should not wait for five compilations.
    private (Shader Shader, int Color, int Amount, int Region)? Get(ShaderKind kind)
    {
        if (_shaders.TryGetValue(kind, out var known)) return known;
        (Shader, int, int, int)? made = null;
        if (Bodies.TryGetValue(kind, out var body))
        {
            var s = Raylib_cs.Raylib.LoadShaderFromMemory(Vertex, Header + body);
            if (s.Id != 0 && Raylib_cs.Raylib.IsShaderValid(s))
                made = (s, Raylib_cs.Raylib.GetShaderLocation(s, "materialColor"),
                    Raylib_cs.Raylib.GetShaderLocation(s, "amount"), Raylib_cs.Raylib.GetShaderLocation(s, "uvRegion"));
        }
        _shaders[kind] = made;
        return made;
    }

    public bool Has(ShaderKind kind) => Get(kind) != null;

    /// <summary>The float parameter a kind reads, with its default.</summary>
    public static float Amount(Material m) => m.Shader switch
    {
        ShaderKind.Brighten => m.GetFloat("_Brightness", 0.35f),
        ShaderKind.BlackWithAlpha => m.GetFloat("_Alpha", 0.5f),
        ShaderKind.Twirl => m.GetFloat("_TwirlStrength", 0f),
        ShaderKind.Tint => m.GetFloat("_Recolor", 0f),
        _ => 0f,
    };

    /// <summary>
    /// A material that draws exactly as plain: the stage's backdrop keeps its twirl material at strength 0 all
    /// the time, and under software GL its trigonometry over every pixel of the window, with the batch broken
    /// on either side, was a large part of a stage's frame.
    /// </summary>
    public static bool DrawsPlain(Material m) => m.Shader == ShaderKind.Plain || (m.Shader == ShaderKind.Twirl && Amount(m) == 0f);

    /// <summary>Flushes what is queued and switches to the material's shader with its parameters.</summary>
    public unsafe bool Begin(Material m, Vector4 uvRegion)
    {
        if (Get(m.Shader) is not { } s) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginShaderMode(s.Shader);
        var c = new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A);
        var amount = Amount(m);
        if (s.Color >= 0) Raylib_cs.Raylib.SetShaderValue(s.Shader, s.Color, &c, ShaderUniformDataType.Vec4);
        if (s.Amount >= 0) Raylib_cs.Raylib.SetShaderValue(s.Shader, s.Amount, &amount, ShaderUniformDataType.Float);
        if (s.Region >= 0) Raylib_cs.Raylib.SetShaderValue(s.Shader, s.Region, &uvRegion, ShaderUniformDataType.Vec4);
        return true;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        foreach (var entry in _shaders.Values)
            if (entry is { } e) Raylib_cs.Raylib.UnloadShader(e.Shader);
        _shaders.Clear();
    }
}
