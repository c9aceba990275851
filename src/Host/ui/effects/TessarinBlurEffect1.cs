using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// A full-screen blur of its camera's image, switched on and off by the scripts through
/// <see cref="SwitchBlur"/>. When on, the spread grows from 0 to <see cref="blurSpread"/> over
/// <see cref="aniDuration"/> seconds of real time (also while the game is paused); the image is
/// blurred at a quarter of its size with four-tap cones, <see cref="iterations"/> times.
/// </summary>
public sealed class TessarinBlurEffect1 : Component, ICameraImageEffect
{
    public const int MinimumSide = 4;

    public static int blurIndex;
    /// <summary>The last blurred image, held until the next frame or the next switch.</summary>
    public static RenderTexture? cacheBuffer;
    public static float _time;
    /// <summary>The spread now.</summary>
    public static float _mBlurSpread;
    public static bool mSwitchBlur;
    public static TessarinBlurEffect1? instance;
    public static Material? m_Material;

    public float aniDuration { get; set; } = 0.2f;
    public int iterations { get; set; } = 3;
    public float blurSpread { get; set; } = 0.6f;
    public Shader? blurShader { get; set; } = Shader.Find(EffectShaderNames.FourTapBlur);

    /// <summary>A blur component exists and can draw: switching does more than store the flag.</summary>
    private static bool CanSwitch => instance is { IsAlive: true } b && b.blurShader is { IsSupported: true };

    public static bool SwitchBlur
    {
        get => mSwitchBlur;
        set
        {
            if (!CanSwitch)
            {
                mSwitchBlur = value;
                return;
            }
            if (!value)
            {
                _time = 0;
                _mBlurSpread = 0;
            }
            mSwitchBlur = value;
            blurIndex = 0;
            ReleaseCache();
            instance!.Enabled = value;
        }
    }

    protected override void OnCreate() => instance = this;

    protected override void Start()
    {
        if (blurShader is not { IsSupported: true })
        {
            Logger.Warning("TessarinBlurEffect1: no usable blur shader; the blur stays off");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (!mSwitchBlur || _mBlurSpread == blurSpread) return;
        if (aniDuration != 0)
        {
            _time += Engine.Time.UnscaledDeltaTime / aniDuration;
            _mBlurSpread = blurSpread * Math.Min(_time, 1f);
        }
        else
        {
            _mBlurSpread = blurSpread;
        }
    }

    protected override void OnDisable()
    {
        m_Material = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private Material BlurMaterial => m_Material ??= new Material(blurShader!, "blur (not saved)");

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!mSwitchBlur || source.Width < MinimumSide || source.Height < MinimumSide)
        {
            Graphics.Blit(source, destination);
            return;
        }
        ReleaseCache();
        int w = source.Width / 4, h = source.Height / 4;
        var current = RenderTexture.GetTemporary(w, h);
        Graphics.BlitMultiTap(source.Texture, current, BlurMaterial, new(-1, -1), new(-1, 1), new(1, 1), new(1, -1));
        for (int i = 0; i < iterations; i++)
        {
            var next = RenderTexture.GetTemporary(w, h);
            FourTapCone(current, next, i);
            RenderTexture.ReleaseTemporary(current);
            current = next;
        }
        Graphics.Blit(current, destination);
        cacheBuffer = current;
    }

    /// <summary>The taps of one iteration: the current spread times the iteration, so the first never moves.</summary>
    public static float TapOffset(int iteration) => _mBlurSpread * iteration;

    public void FourTapCone(RenderTexture source, RenderTexture dest, int iteration)
    {
        float s = TapOffset(iteration);
        Graphics.BlitMultiTap(source.Texture, dest, BlurMaterial, new(-s, -s), new(-s, s), new(s, s), new(s, -s));
    }

    private static void ReleaseCache()
    {
        if (cacheBuffer is null) return;
        RenderTexture.ReleaseTemporary(cacheBuffer);
        cacheBuffer = null;
    }

    /// <summary>Forgets the shared state (for tests and a new run).</summary>
    internal static void ResetShared()
    {
        cacheBuffer = null;
        blurIndex = 0;
        _time = 0;
        _mBlurSpread = 0;
        mSwitchBlur = false;
        instance = null;
        m_Material = null;
    }
}
