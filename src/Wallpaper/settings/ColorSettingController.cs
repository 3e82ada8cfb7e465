// A setting read as a colour: the signed decimal form of an Android colour integer (alpha in the
// top byte, then red, green, blue), so -16777216 is opaque black and -1 opaque white.
using Corvane.Common;
using Corvane.Engine.Mathematics;

namespace Corvane.Vesk.Settings;

public abstract class ColorSettingController : SettingController
{
    public override void OnSettingChange(string key, string value) =>
        ParseAndApply(key, value, static text => ConvertAndroidColor(NeutralFormat.ParseInt(text)), OnSettingChange);

    public abstract void OnSettingChange(string key, Color32 value);

    /// <summary>ARGB in the integer's bits 31..0 to the bytes red, green, blue, alpha.</summary>
    public static Color32 ConvertAndroidColor(int aCol) =>
        new((byte)(aCol >> 16), (byte)(aCol >> 8), (byte)aCol, (byte)(aCol >>> 24));
}
