using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Bends the headset's eye views for its lenses: the stereo cameras draw their flat eye views into an off-screen
/// picture of the window's size, which is then drawn onto the window one eye half at a time through the lens shader.
/// What falls outside a lens's reach is black. Needs a live GL context.
/// </summary>
internal sealed class LensPass : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The eye's flat picture is sampled where the warp sends each output point; points the warp sends outside the
    // eye's half stay black, so that one eye never shows the other's picture.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 lensCenter;
        uniform vec2 screenCenter;
        uniform vec2 scale;
        uniform vec2 scaleIn;
        uniform vec4 warp;
        void main()
        {
            vec2 theta = (fragTexCoord - lensCenter) * scaleIn;
            float r2 = dot(theta, theta);
            vec2 warped = theta * (warp.x + warp.y * r2 + warp.z * r2 * r2 + warp.w * r2 * r2 * r2);
            vec2 uv = lensCenter + scale * warped;
            vec2 lo = screenCenter - vec2(0.25, 0.5), hi = screenCenter + vec2(0.25, 0.5);
            if (any(lessThan(uv, lo)) || any(greaterThan(uv, hi))) finalColor = vec4(0.0, 0.0, 0.0, 1.0);
            else finalColor = vec4(texture(texture0, uv).rgb, 1.0);
        }
        """;

    private readonly HeadsetLens _lens = HeadsetLens.Phone;
    private Raylib_cs.Shader _shader;
    private int _lensCenter, _screenCenter, _scale, _scaleIn, _warp;
    private RenderTexture2D _target;
    // With anti-aliasing on, the eyes are drawn multisampled here and resolved into _target before they are bent.
    private readonly MultisampleTarget _eyes = new("the headset's eye views");
    private bool _multisampled;
    private bool _failed;

    /// <summary>Makes the eyes' picture the drawing target, cleared to black; false when there is none to draw into.</summary>
    public bool Begin(int width, int height)
    {
        if (_failed || width <= 0 || height <= 0 || !Ensure(width, height)) return false;
        _multisampled = ScreenTarget.Multisampled && _eyes.Ensure(width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_multisampled ? _eyes.Framebuffer : _target.Id);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Makes the eyes' picture the drawing target again, keeping what is in it.</summary>
    public bool Resume(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_multisampled ? _eyes.Framebuffer : _target.Id);
        Rlgl.Viewport(0, 0, width, height);
        return true;
    }

    /// <summary>Back to the screen, keeping the eyes' picture for <see cref="Composite"/>.</summary>
    public static void Suspend() => ScreenTarget.Bind();

    /// <summary>Draws the eyes' picture over the window through the lenses; raylib's 2D screen matrices must be set.</summary>
    public void Composite(int width, int height)
    {
        if (_target.Id == 0) return;
        if (_multisampled)
        {
            _eyes.ResolveInto(_target.Id);
            ScreenTarget.Bind();
        }
        // The screen under the eye views starts black like any frame's.
        ScreenTarget.ClearNow();
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(_shader);
        SetVec2(_scale, _lens.Scale);
        SetVec2(_scaleIn, _lens.ScaleIn);
        Vector4 warp = _lens.Warp;
        Raylib.SetShaderValue(_shader, _warp, warp, ShaderUniformDataType.Vec4);
        float half = width * 0.5f;
        for (int eye = 0; eye < 2; eye++)
        {
            SetVec2(_lensCenter, eye == 0 ? _lens.LeftLensCenter : _lens.RightLensCenter);
            SetVec2(_screenCenter, eye == 0 ? _lens.LeftScreenCenter : _lens.RightScreenCenter);
            // A render texture's rows run bottom first: the source is flipped to stand upright.
            var source = new Rectangle(eye * half, 0, half, -height);
            Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(eye * half, 0, half, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
        }
        Raylib.EndShaderMode();
    }

    private void SetVec2(int location, Vector2 v) => Raylib.SetShaderValue(_shader, location, v, ShaderUniformDataType.Vec2);

    private bool Ensure(int width, int height)
    {
        if (_shader.Id == 0)
        {
            _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            {
                _failed = true;
                Log.Error("The headset lens shader does not compile; the eye views are drawn flat.");
                return false;
            }
            _lensCenter = Raylib.GetShaderLocation(_shader, "lensCenter");
            _screenCenter = Raylib.GetShaderLocation(_shader, "screenCenter");
            _scale = Raylib.GetShaderLocation(_shader, "scale");
            _scaleIn = Raylib.GetShaderLocation(_shader, "scaleIn");
            _warp = Raylib.GetShaderLocation(_shader, "warp");
        }
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        return _target.Id != 0;
    }

    public void Dispose()
    {
        if (!Raylib.IsWindowReady()) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _eyes.Dispose();
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        _target = default;
        _shader = default;
    }
}
