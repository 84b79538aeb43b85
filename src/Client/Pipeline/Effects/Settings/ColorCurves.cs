using System.Numerics;
using Engine;

namespace Client.Pipeline;

/// <summary>
/// The eight grading curves of an effect profile, each with a default that stands in while its bit of
/// <see cref="activeFlag"/> is clear.
/// </summary>
public sealed class ColorCurves
{
    public const int CurveCount = 8;

    private static readonly Vector2 Bounds = new(0f, 1f);

    /// <summary>Bit mask of the user curves in force; only the low 8 bits count (master 1 ... lumVsSat 128).</summary>
    public int activeFlag;

    public TextureCurve master;
    public TextureCurve red;
    public TextureCurve green;
    public TextureCurve blue;
    public TextureCurve hueVsHue;
    public TextureCurve hueVsSat;
    public TextureCurve satVsSat;
    public TextureCurve lumVsSat;

    private readonly TextureCurve defaultMaster;
    private readonly TextureCurve defaultRed;
    private readonly TextureCurve defaultGreen;
    private readonly TextureCurve defaultBlue;
    private readonly TextureCurve defaultHueVsHue;
    private readonly TextureCurve defaultHueVsSat;
    private readonly TextureCurve defaultSatVsSat;
    private readonly TextureCurve defaultLumVsSat;

    public ColorCurves()
    {
        master = NewDefault(0);
        red = NewDefault(1);
        green = NewDefault(2);
        blue = NewDefault(3);
        hueVsHue = NewDefault(4);
        hueVsSat = NewDefault(5);
        satVsSat = NewDefault(6);
        lumVsSat = NewDefault(7);
        defaultMaster = NewDefault(0);
        defaultRed = NewDefault(1);
        defaultGreen = NewDefault(2);
        defaultBlue = NewDefault(3);
        defaultHueVsHue = NewDefault(4);
        defaultHueVsSat = NewDefault(5);
        defaultSatVsSat = NewDefault(6);
        defaultLumVsSat = NewDefault(7);
    }

    public TextureCurve Master => (activeFlag & 1) != 0 ? master : defaultMaster;
    public TextureCurve Red => (activeFlag & 2) != 0 ? red : defaultRed;
    public TextureCurve Green => (activeFlag & 4) != 0 ? green : defaultGreen;
    public TextureCurve Blue => (activeFlag & 8) != 0 ? blue : defaultBlue;
    public TextureCurve HueVsHue => (activeFlag & 16) != 0 ? hueVsHue : defaultHueVsHue;
    public TextureCurve HueVsSat => (activeFlag & 32) != 0 ? hueVsSat : defaultHueVsSat;
    public TextureCurve SatVsSat => (activeFlag & 64) != 0 ? satVsSat : defaultSatVsSat;
    public TextureCurve LumVsSat => (activeFlag & 128) != 0 ? lumVsSat : defaultLumVsSat;

    /// <summary>The user curve of index 0 to 7 (master, red, green, blue, hueVsHue, hueVsSat, satVsSat, lumVsSat), whatever <see cref="activeFlag"/> says.</summary>
    public TextureCurve? GetTextureCurve(int idx)
    {
        switch (idx)
        {
            case 0: return master;
            case 1: return red;
            case 2: return green;
            case 3: return blue;
            case 4: return hueVsHue;
            case 5: return hueVsSat;
            case 6: return satVsSat;
            case 7: return lumVsSat;
            default:
                Log.Info("TextureCurve idx must be 0~7,current idx is {0}", idx);
                return null;
        }
    }

    /// <summary>Replaces the user curve of index 0 to 7 with a new default one; other indices do nothing.</summary>
    public void Reset(int idx)
    {
        switch (idx)
        {
            case 0: master = NewDefault(0); break;
            case 1: red = NewDefault(1); break;
            case 2: green = NewDefault(2); break;
            case 3: blue = NewDefault(3); break;
            case 4: hueVsHue = NewDefault(4); break;
            case 5: hueVsSat = NewDefault(5); break;
            case 6: satVsSat = NewDefault(6); break;
            case 7: lumVsSat = NewDefault(7); break;
        }
    }

    /// <summary>A new default curve of index 0 to 7: identity for the first four, a flat 0.5 for the hue and saturation curves.</summary>
    public static TextureCurve NewDefault(int idx) => idx switch
    {
        >= 0 and <= 3 => new TextureCurve(IdentityKeys(), 0f, false, Bounds),
        4 or 5 => new TextureCurve(Array.Empty<Keyframe>(), 0.5f, true, Bounds),
        6 or 7 => new TextureCurve(Array.Empty<Keyframe>(), 0.5f, false, Bounds),
        _ => throw new ArgumentOutOfRangeException(nameof(idx), idx, "curve index must be 0~7"),
    };

    private static Keyframe[] IdentityKeys() => new[]
    {
        new Keyframe(0f, 0f, 1f, 1f),
        new Keyframe(1f, 1f, 1f, 1f),
    };
}
