/*
 * Encrypts one generated text in Setup, after installing the build settings, so that Decrypt and
 * Encrypt each time a single cipher call on ready input.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tessera.Platform.Settings;

namespace Tessera.Benchmarks.Ciphers;

/// <summary>Decrypting (and encrypting) a 1 MiB configuration text, the size of a large app_config.</summary>
[MemoryDiagnoser]
public class TextCipherBenchmarks
{
    private const string Key = "TesseraDemoKey#2026!";
    private string _plain = "";
    private string _cipher = "";

    [GlobalSetup]
    public void Setup()
    {
        BuildSettings.Current = BuildSettings.FromValues(new Dictionary<string, string> { ["AESVectorSource"] = "54657373657261566563746f72213136" });
        var text = new StringBuilder();
        // Each pass adds 1,000 lines of roughly 30 bytes, then encodes the whole text again to
        // count it. The text therefore ends between 64 bytes short of 1 MiB and about one block
        // over.
        for (var i = 0; Encoding.UTF8.GetByteCount(text.ToString()) < (1 << 20) - 64; i += 1000)
        {
            for (var j = i; j < i + 1000; j++)
            {
                text.Append("setting_").Append(j).Append('=').Append("value ").Append(j * 7919 % 100003).Append(" 配置\n");
            }
        }

        _plain = text.ToString();
        _cipher = AESCypher.Encrypt(_plain, Key);
    }

    [Benchmark]
    public int Decrypt() => AESCypher.Decrypt(_cipher, Key).Length;

    [Benchmark]
    public int Encrypt() => AESCypher.Encrypt(_plain, Key).Length;
}
