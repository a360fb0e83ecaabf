using Tessera.Platform.Saves;

namespace Tessera;

/// <summary>
/// Typed save and load for scripts, which cannot call the store's generic operations: each is a direct forward
/// to <see cref="SaveStore"/> in three forms (default file; a named file; a named file with a settings object).
/// Nothing is caught: a missing key or file raises the store's key-not-found error in the calling script.
/// </summary>
public static class ES3ToLua
{
    /// <summary>Saves a 32-bit integer under the key: in the default file, in the file named, or in it with a settings object.</summary>
    public static void SaveInt(string key, int value) => SaveStore.Save(key, value);

    public static void SaveInt(string key, int value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveInt(string key, int value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    /// <summary>Saves a boolean under the key: in the default file, in the file named, or in it with a settings object.</summary>
    public static void SaveBool(string key, bool value) => SaveStore.Save(key, value);

    public static void SaveBool(string key, bool value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveBool(string key, bool value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    /// <summary>Saves a float under the key: in the default file, in the file named, or in it with a settings object.</summary>
    public static void SaveFloat(string key, float value) => SaveStore.Save(key, value);

    public static void SaveFloat(string key, float value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveFloat(string key, float value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    /// <summary>Saves a double under the key: in the default file, in the file named, or in it with a settings object.</summary>
    public static void SaveDouble(string key, double value) => SaveStore.Save(key, value);

    public static void SaveDouble(string key, double value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveDouble(string key, double value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    /// <summary>Saves a 64-bit integer under the key: in the default file, in the file named, or in it with a settings object.</summary>
    public static void SaveLong(string key, long value) => SaveStore.Save(key, value);

    public static void SaveLong(string key, long value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveLong(string key, long value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    /// <summary>Saves a string under the key: in the default file, in the file named, or in it with a settings object.</summary>
    public static void SaveString(string key, string value) => SaveStore.Save(key, value);

    public static void SaveString(string key, string value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveString(string key, string value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    /// <summary>Saves an array of doubles under the key: in the default file, in the file named, or in it with a settings object.</summary>
    public static void SaveArrayDouble(string key, double[] value) => SaveStore.Save(key, value);

    public static void SaveArrayDouble(string key, double[] value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveArrayDouble(string key, double[] value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    /// <summary>Saves an array of strings under the key: in the default file, in the file named, or in it with a settings object.</summary>
    public static void SaveArrayString(string key, string[] value) => SaveStore.Save(key, value);

    public static void SaveArrayString(string key, string[] value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveArrayString(string key, string[] value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    /// <summary>Loads the key as a 32-bit integer; a missing key or file raises the key-not-found error.</summary>
    public static int LoadInt(string key) => SaveStore.Load<int>(key);

    public static int LoadInt(string key, string filePath) => SaveStore.Load<int>(key, new SaveSettings(filePath));

    public static int LoadInt(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<int>(key, new SaveSettings(filePath, settings));

    /// <summary>Loads the key as a boolean; a missing key or file raises the key-not-found error.</summary>
    public static bool LoadBool(string key) => SaveStore.Load<bool>(key);

    public static bool LoadBool(string key, string filePath) => SaveStore.Load<bool>(key, new SaveSettings(filePath));

    public static bool LoadBool(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<bool>(key, new SaveSettings(filePath, settings));

    /// <summary>Loads the key as a float; a missing key or file raises the key-not-found error.</summary>
    public static float LoadFloat(string key) => SaveStore.Load<float>(key);

    public static float LoadFloat(string key, string filePath) => SaveStore.Load<float>(key, new SaveSettings(filePath));

    public static float LoadFloat(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<float>(key, new SaveSettings(filePath, settings));

    /// <summary>Loads the key as a double; a missing key or file raises the key-not-found error.</summary>
    public static double LoadDouble(string key) => SaveStore.Load<double>(key);

    public static double LoadDouble(string key, string filePath) => SaveStore.Load<double>(key, new SaveSettings(filePath));

    public static double LoadDouble(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<double>(key, new SaveSettings(filePath, settings));

    /// <summary>Loads the key as a 64-bit integer; a missing key or file raises the key-not-found error.</summary>
    public static long LoadLong(string key) => SaveStore.Load<long>(key);

    public static long LoadLong(string key, string filePath) => SaveStore.Load<long>(key, new SaveSettings(filePath));

    public static long LoadLong(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<long>(key, new SaveSettings(filePath, settings));

    /// <summary>Loads the key as a string; a missing key or file raises the key-not-found error.</summary>
    public static string LoadString(string key) => SaveStore.Load<string>(key);

    public static string LoadString(string key, string filePath) => SaveStore.Load<string>(key, new SaveSettings(filePath));

    public static string LoadString(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<string>(key, new SaveSettings(filePath, settings));

    /// <summary>Loads the key as an array of doubles; a missing key or file raises the key-not-found error.</summary>
    public static double[] LoadArrayDouble(string key) => SaveStore.Load<double[]>(key);

    public static double[] LoadArrayDouble(string key, string filePath) => SaveStore.Load<double[]>(key, new SaveSettings(filePath));

    public static double[] LoadArrayDouble(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<double[]>(key, new SaveSettings(filePath, settings));

    /// <summary>Loads the key as an array of strings; a missing key or file raises the key-not-found error.</summary>
    public static string[] LoadArrayString(string key) => SaveStore.Load<string[]>(key);

    public static string[] LoadArrayString(string key, string filePath) => SaveStore.Load<string[]>(key, new SaveSettings(filePath));

    public static string[] LoadArrayString(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<string[]>(key, new SaveSettings(filePath, settings));

    /// <summary>Loads a key saved as any array, with its elements as saved.</summary>
    public static Array LoadArray(string key, string filePath) => SaveStore.LoadArray(key, new SaveSettings(filePath));

    public static Array LoadArray(string key, string filePath, SaveSettings settings) =>
        SaveStore.LoadArray(key, new SaveSettings(filePath, settings));
}
