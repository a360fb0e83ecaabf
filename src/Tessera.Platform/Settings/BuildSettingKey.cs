using System.Globalization;

namespace Tessera.Platform.Settings;

/// <summary>
/// One build setting: its key, the form of its value, its default and what it means. Code reads a setting through
/// its key object, so a misspelt key does not compile and reading a key as the wrong form fails at once.
/// </summary>
public sealed class BuildSettingKey
{
    public BuildSettingKey(string name, SettingType type, string? defaultValue, string meaning, int length = 0, long minimum = 0, string unit = "")
    {
        Unit = unit;
        Name = name;
        Type = type;
        Default = defaultValue;
        Meaning = meaning;
        Length = length;
        Minimum = minimum;
    }

    public string Name { get; }

    public SettingType Type { get; }

    /// <summary>The value when the settings do not name the key; "" for an optional one that is then unset, null for one a reader needs.</summary>
    public string? Default { get; }

    public string Meaning { get; }

    /// <summary>Bytes of a <see cref="SettingType.HexBytes"/> value, characters of a fixed-length text; 0 when any length goes.</summary>
    public int Length { get; }

    /// <summary>What a <see cref="SettingType.WholeNumber"/> counts ("bytes"), or empty.</summary>
    public string Unit { get; }

    /// <summary>The smallest <see cref="SettingType.WholeNumber"/> accepted.</summary>
    public long Minimum { get; }

    /// <summary>What is wrong with <paramref name="value"/> for this key, or null when it is of the right form.</summary>
    public string? Problem(string value)
    {
        // An optional key may be left empty, which is the same as leaving it out.
        if (value.Length == 0 && Default == "" && Type is not SettingType.Switch)
        {
            return null;
        }

        return Type switch
        {
            SettingType.Switch => value.Trim().ToLowerInvariant() is "true" or "false" ? null : "must be true or false",
            SettingType.WholeNumber => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= Minimum ? null
                : "must be a whole number" + (Unit.Length > 0 ? " of " + Unit : "") + (Minimum > 0 ? ", at least " + Minimum.ToString(CultureInfo.InvariantCulture) : ""),
            SettingType.Number => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? null : "must be a number",
            SettingType.HexBytes => IsHex(value, Length) ? null : "must be " + Length + " bytes as " + (Length * 2) + " hexadecimal digits",
            SettingType.Address => Uri.TryCreate(value, UriKind.Absolute, out _) ? null : "must be an absolute address",
            SettingType.Base64 => Convert.TryFromBase64String(value, new byte[value.Length], out _) ? null : "must be Base64",
            _ => Length == 0 || value.Length == Length ? null : "must be " + Length + " characters, got " + value.Length,
        };
    }

    /// <summary>The value the settings give, or null when they do not name the key (the default is not looked at).</summary>
    public string? Given(BuildSettings? settings) => settings?.TryGetString(Name);

    /// <summary>The value as text (any form), the default when it is not set; "" without settings or default.</summary>
    public string Text(BuildSettings? settings) =>
        settings?.TryGetString(Name) ?? Default ?? "";

    /// <summary>The value as text; a <see cref="SettingsException"/> when the settings do not name it.</summary>
    public string RequiredText(BuildSettings settings) =>
        settings.TryGetString(Name) ?? throw new SettingsException("The setting '" + Name + "' is missing from " + settings.Source + ".");

    public bool Switch(BuildSettings? settings)
    {
        Expect(SettingType.Switch);
        return BuildSettings.ParseBool(Name, Text(settings));
    }

    public long WholeNumber(BuildSettings? settings)
    {
        Expect(SettingType.WholeNumber);
        var text = Text(settings);
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= Minimum ? n
            : throw new SettingsException("The setting '" + Name + "' " + Problem(text) + ", not '" + text + "'.");
    }

    public double Number(BuildSettings? settings)
    {
        Expect(SettingType.Number);
        var text = Text(settings);
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n
            : throw new SettingsException("The setting '" + Name + "' " + Problem(text) + ", not '" + text + "'.");
    }

    /// <summary>The decoded bytes of a <see cref="SettingType.HexBytes"/> key that must be set.</summary>
    public byte[] Bytes(BuildSettings settings)
    {
        Expect(SettingType.HexBytes);
        _ = RequiredText(settings);
        return settings.GetHexBytes(Name, Length);
    }

    public override string ToString() => Name;

    private void Expect(SettingType type)
    {
        if (Type != type)
        {
            throw new InvalidOperationException("The setting '" + Name + "' is " + Type + ", not " + type + "; read it by its own form.");
        }
    }

    private static bool IsHex(string value, int bytes)
    {
        var digits = value.Replace(" ", "", StringComparison.Ordinal);
        return digits.Length == bytes * 2 && digits.All(char.IsAsciiHexDigit);
    }
}
