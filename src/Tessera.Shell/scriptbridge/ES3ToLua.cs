using Tessera.Saves;

namespace Tessera;

/// <summary>
/// Typed save and load for scripts, which cannot call the store's generic operations: each is a direct forward
/// to <see cref="SaveStore"/> in three forms (default file; a named file; a named file with a settings object).
/// Nothing is caught: a missing key or file raises the store's key-not-found error in the calling script.
/// </summary>
public static class ES3ToLua
{
    public static void SaveInt(string key, int value) => SaveStore.Save(key, value);

    public static void SaveInt(string key, int value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveInt(string key, int value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    public static void SaveBool(string key, bool value) => SaveStore.Save(key, value);

    public static void SaveBool(string key, bool value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveBool(string key, bool value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    public static void SaveFloat(string key, float value) => SaveStore.Save(key, value);

    public static void SaveFloat(string key, float value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveFloat(string key, float value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    public static void SaveDouble(string key, double value) => SaveStore.Save(key, value);

    public static void SaveDouble(string key, double value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveDouble(string key, double value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    public static void SaveLong(string key, long value) => SaveStore.Save(key, value);

    public static void SaveLong(string key, long value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveLong(string key, long value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    public static void SaveString(string key, string value) => SaveStore.Save(key, value);

    public static void SaveString(string key, string value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveString(string key, string value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    public static void SaveArrayDouble(string key, double[] value) => SaveStore.Save(key, value);

    public static void SaveArrayDouble(string key, double[] value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveArrayDouble(string key, double[] value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    public static void SaveArrayString(string key, string[] value) => SaveStore.Save(key, value);

    public static void SaveArrayString(string key, string[] value, string filePath) => SaveStore.Save(key, value, new SaveSettings(filePath));

    public static void SaveArrayString(string key, string[] value, string filePath, SaveSettings settings) =>
        SaveStore.Save(key, value, new SaveSettings(filePath, settings));

    public static int LoadInt(string key) => SaveStore.Load<int>(key);

    public static int LoadInt(string key, string filePath) => SaveStore.Load<int>(key, new SaveSettings(filePath));

    public static int LoadInt(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<int>(key, new SaveSettings(filePath, settings));

    public static bool LoadBool(string key) => SaveStore.Load<bool>(key);

    public static bool LoadBool(string key, string filePath) => SaveStore.Load<bool>(key, new SaveSettings(filePath));

    public static bool LoadBool(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<bool>(key, new SaveSettings(filePath, settings));

    public static float LoadFloat(string key) => SaveStore.Load<float>(key);

    public static float LoadFloat(string key, string filePath) => SaveStore.Load<float>(key, new SaveSettings(filePath));

    public static float LoadFloat(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<float>(key, new SaveSettings(filePath, settings));

    public static double LoadDouble(string key) => SaveStore.Load<double>(key);

    public static double LoadDouble(string key, string filePath) => SaveStore.Load<double>(key, new SaveSettings(filePath));

    public static double LoadDouble(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<double>(key, new SaveSettings(filePath, settings));

    public static long LoadLong(string key) => SaveStore.Load<long>(key);

    public static long LoadLong(string key, string filePath) => SaveStore.Load<long>(key, new SaveSettings(filePath));

    public static long LoadLong(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<long>(key, new SaveSettings(filePath, settings));

    public static string LoadString(string key) => SaveStore.Load<string>(key);

    public static string LoadString(string key, string filePath) => SaveStore.Load<string>(key, new SaveSettings(filePath));

    public static string LoadString(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<string>(key, new SaveSettings(filePath, settings));

    public static double[] LoadArrayDouble(string key) => SaveStore.Load<double[]>(key);

    public static double[] LoadArrayDouble(string key, string filePath) => SaveStore.Load<double[]>(key, new SaveSettings(filePath));

    public static double[] LoadArrayDouble(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<double[]>(key, new SaveSettings(filePath, settings));

    public static string[] LoadArrayString(string key) => SaveStore.Load<string[]>(key);

    public static string[] LoadArrayString(string key, string filePath) => SaveStore.Load<string[]>(key, new SaveSettings(filePath));

    public static string[] LoadArrayString(string key, string filePath, SaveSettings settings) =>
        SaveStore.Load<string[]>(key, new SaveSettings(filePath, settings));

    public static Array LoadArray(string key, string filePath) => SaveStore.LoadArray(key, new SaveSettings(filePath));

    public static Array LoadArray(string key, string filePath, SaveSettings settings) =>
        SaveStore.LoadArray(key, new SaveSettings(filePath, settings));
}
