using Engine;

namespace Velstra;

/// <summary>
/// A camera image effect that blurs what the camera draws: down-sample (pass 0), then <see cref="BlurIterations"/>
/// rounds of vertical (pass 1) and horizontal (pass 2) blur with the shader "_self/RapidBlurEffect". The class-wide
/// copies <see cref="ChangeValue"/>, <see cref="ChangeValue2"/>, <see cref="ChangeValue3"/> retune every blur at once.
/// </summary>
public class GaussianBlur : ScriptBehaviour, IRenderImageHandler
{
    public const string ShaderName = "_self/RapidBlurEffect";

    public static int ChangeValue;
    public static float ChangeValue2;
    public static int ChangeValue3;

    public Shader? CurShader;

    [SerializeField] public int DownSampleNum { get; set; } = 2;

    [SerializeField] public float BlurSpreadSize { get; set; } = 3f;

    [SerializeField] public int BlurIterations { get; set; } = 3;

    Material? _material;

    /// <summary>Made from <see cref="CurShader"/> on first use; an image on the same object shows it too.</summary>
    public Material? CurMaterial
    {
        get
        {
            if (_material is null || !IsAlive(_material))
            {
                if (CurShader is null) return null;
                _material = new Material(CurShader) { name = "GaussianBlur (generated)" };
                if (GetComponent<Image>() is { } image) image.material = _material;
            }
            return _material;
        }
    }

    /// <summary>Main thread, start phase: publishes the tuning values and finds the shader.</summary>
    protected override void Start()
    {
        ChangeValue = DownSampleNum;
        ChangeValue2 = BlurSpreadSize;
        ChangeValue3 = BlurIterations;
        CurShader = Shader.Find(ShaderName);
        if (!SystemInfo.supportsImageEffects) enabled = false;
    }

    /// <summary>Main thread, update phase: takes the class-wide tuning values.</summary>
    protected override void Update()
    {
        DownSampleNum = ChangeValue;
        BlurSpreadSize = ChangeValue2;
        BlurIterations = ChangeValue3;
    }

    /// <summary>Main thread, render phase: blurs <paramref name="source"/> into <paramref name="destination"/>.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Material? material = CurMaterial;
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int downSample = ClampDownSample(DownSampleNum, source.width, source.height);
        float scale = 1f / (1 << downSample);
        material.SetFloat("_DownSampleValue", BlurSpreadSize * scale);
        source.filterMode = FilterMode.Bilinear;
        int width = source.width >> downSample, height = source.height >> downSample;
        RenderTexture buffer = RenderTexture.GetTemporary(width, height, 0, source.format);
        buffer.filterMode = FilterMode.Bilinear;
        Graphics.Blit(source, buffer, material, 0);
        for (int i = 0; i < BlurIterations; i++)
        {
            material.SetFloat("_DownSampleValue", BlurSpreadSize * scale + i);
            RenderTexture vertical = RenderTexture.GetTemporary(width, height, 0, source.format);
            Graphics.Blit(buffer, vertical, material, 1);
            RenderTexture.ReleaseTemporary(buffer);
            buffer = RenderTexture.GetTemporary(width, height, 0, source.format);
            Graphics.Blit(vertical, buffer, material, 2);
            RenderTexture.ReleaseTemporary(vertical);
        }
        Graphics.Blit(buffer, destination);
        RenderTexture.ReleaseTemporary(buffer);
    }

    /// <summary>The down-sampling steps, clamped so the work buffer keeps at least one pixel each way.</summary>
    public static int ClampDownSample(int downSampleNum, int width, int height)
    {
        int n = Math.Max(0, downSampleNum);
        while (n > 0 && ((width >> n) == 0 || (height >> n) == 0)) n--;
        return n;
    }

    /// <summary>Main thread: the material goes at once and is made again on next use.</summary>
    protected override void OnDisable()
    {
        if (IsAlive(_material)) DestroyImmediate(_material);
        _material = null;
    }
}
