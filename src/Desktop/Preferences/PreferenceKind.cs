namespace Vesk.Desktop.Preferences;

/// <summary>What kind of control a preference has, and so which value texts it accepts.</summary>
public enum PreferenceKind
{
    /// <summary>On or off; the value is "True" or "False".</summary>
    Switch,

    /// <summary>A whole number, optionally bounded; the value is decimal digits.</summary>
    Integer,

    /// <summary>A bounded number picked on a slider; decimal with "." as point.</summary>
    Slider,

    /// <summary>One of a fixed list of option texts; the value is the option text.</summary>
    List,

    /// <summary>A colour; the value is the signed decimal form of the 32-bit ARGB integer.</summary>
    Colour,

    /// <summary>Free text, sent as it stands.</summary>
    Text,
}
