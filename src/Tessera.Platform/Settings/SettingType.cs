namespace Tessera.Platform.Settings;

/// <summary>The form a build setting's value takes in the settings file and in <c>--setting KEY=VALUE</c>.</summary>
public enum SettingType
{
    /// <summary>Any text; a fixed length when the key gives one.</summary>
    Text,

    /// <summary><c>true</c> or <c>false</c>.</summary>
    Switch,

    /// <summary>A whole number, at least the key's minimum.</summary>
    WholeNumber,

    /// <summary>A decimal number.</summary>
    Number,

    /// <summary>Hexadecimal digits of the key's length in bytes (blanks between them are ignored).</summary>
    HexBytes,

    /// <summary>An absolute address.</summary>
    Address,

    /// <summary>Base64 text.</summary>
    Base64,
}
