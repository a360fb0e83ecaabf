/*
 * Tests AESCypher in two ways. The three-argument forms are called directly, with key and vector
 * passed in, and compared with the cases in aes_vectors.json, which the theories list by name and
 * look up again through Case. The two-argument forms take their vector from static fields filled
 * from the build settings, so those tests go through FreshCypher, which loads the assembly into a
 * separate context and calls it by reflection. Seeded random loops add round trips and damaged
 * input, where FormatException and ArgumentNullException are the only errors accepted.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;
using System.Text;
using System.Text.Json;

namespace Tessera.Shell.Tests.Config;

/// <summary>
/// Checks the text cipher against ciphertexts that the openssl command line produced
/// (Fixtures/make_aes_vectors.py), so key forming, vector forming and padding are verified independently.
/// </summary>
public class AESCypherTests
{
    /// <summary>
    /// The elements that Case returns read from the parsed document, so it has to stay undisposed
    /// for as long as the tests run.
    /// </summary>
    private static readonly JsonElement s_vectors =
        JsonDocument.Parse(File.ReadAllText(ScratchFolder.Fixture("aes_vectors.json"))).RootElement;

    /// <summary>
    /// Only the case name travels as theory data, so a failure is reported by name and the test
    /// fetches the other values itself.
    /// </summary>
    public static TheoryData<string> TextCases() => Names("textCases");

    public static TheoryData<string> SourceCases() => Names("sourceCases");

    public static TheoryData<string> ByteCases() => Names("byteCases");

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Three_argument_forms_match_openssl(string name)
    {
        var c = Case("textCases", name);
        string plain = c.GetProperty("plain").GetString()!, key = c.GetProperty("key").GetString()!,
            vector = c.GetProperty("vector").GetString()!, cipher = c.GetProperty("cipher").GetString()!;

        // The formed key and vector are checked before the ciphertext, so a mistake in forming the
        // bytes shows up apart from one in the cipher.
        Assert.Equal(c.GetProperty("keyHex").GetString(), Convert.ToHexStringLower(AESCypher.FormBytes(key, 32)));
        Assert.Equal(c.GetProperty("ivHex").GetString(), Convert.ToHexStringLower(AESCypher.FormBytes(vector, 16)));
        Assert.Equal(cipher, AESCypher.Encrypt(plain, key, vector));
        Assert.Equal(plain, AESCypher.Decrypt(cipher, key, vector));
    }

    [Fact]
    public void Ciphertext_lengths_follow_whole_block_padding()
    {
        // Empty text: one padding block. Exactly 16 bytes: a second, whole padding block.
        var empty = AESCypher.Encrypt("", "k", "v");
        // One block is 16 bytes: five Base64 groups of three bytes and one byte left over. Six
        // groups of four characters make 24, and the lone byte gives the two padding signs.
        Assert.Equal(24, empty.Length);
        Assert.EndsWith("==", empty, StringComparison.Ordinal);
        // 16 bytes of text and 16 of padding are 32 bytes, which take 11 Base64 groups, or 44
        // characters.
        Assert.Equal(44, AESCypher.Encrypt("0123456789abcdef", "k", "v").Length);
        // Eight Cyrillic letters are 16 bytes in UTF-8, so they too need a second block. Counting
        // characters instead of bytes would give one block and a length of 24.
        Assert.Equal(44, AESCypher.Encrypt("ключключ", "k", "v").Length);
    }

    [Fact]
    public void Key_characters_past_the_32nd_byte_are_ignored()
    {
        var prefix = new string('k', 31) + "ж"; // the two-byte character straddles the cut
        // The prefix is 31 + 2 = 33 bytes, so the cut after 32 keeps only the first byte of its
        // last letter, and nothing appended after it can change the result.
        Assert.Equal(AESCypher.Encrypt("text", prefix + "A", "v"), AESCypher.Encrypt("text", prefix + "B", "v"));
        Assert.Equal(AESCypher.Encrypt("text", prefix, "v"), AESCypher.Encrypt("text", new string('k', 31) + "жzzz", "v"));
        // These keys differ in their 31st byte, which is inside the part that counts, so the
        // ciphertexts must differ.
        Assert.NotEqual(AESCypher.Encrypt("text", new string('k', 31), "v"), AESCypher.Encrypt("text", new string('k', 30) + "j", "v"));
    }

    [Theory]
    [MemberData(nameof(ByteCases))]
    public void Decrypts_openssl_output_with_malformed_bytes_and_wrapped_lines(string name)
    {
        var c = Case("byteCases", name);
        // Only decryption is checked: malformed bytes do not survive the conversion to text, so
        // encrypting the expected text need not give the ciphertext back.
        Assert.Equal(
            c.GetProperty("plain").GetString(),
            AESCypher.Decrypt(c.GetProperty("cipher").GetString()!, c.GetProperty("key").GetString()!, c.GetProperty("vector").GetString()!));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData(" \t ")]
    public void Blanks_and_line_breaks_in_the_base64_are_ignored(string blank)
    {
        var cipher = AESCypher.Encrypt("some configuration text that spans blocks", "key", "vector");
        Assert.Equal("some configuration text that spans blocks", AESCypher.Decrypt(cipher + blank, "key", "vector"));
        // Position 10 lies inside the four-character Base64 group at 8 to 11, so blanks must be
        // skipped within a group as well as after the end.
        Assert.Equal("some configuration text that spans blocks", AESCypher.Decrypt(cipher[..10] + blank + cipher[10..], "key", "vector"));
    }

    [Theory]
    [MemberData(nameof(SourceCases))]
    public void Two_argument_forms_use_the_vector_source_setting_decoded_as_utf8(string name)
    {
        var c = Case("sourceCases", name);
        var cypher = FreshCypher.Load(c.GetProperty("sourceHex").GetString()!);
        string plain = c.GetProperty("plain").GetString()!, key = c.GetProperty("key").GetString()!, cipher = c.GetProperty("cipher").GetString()!;

        // This has to come before Encrypt, whose first call decodes the setting and fills both
        // vector fields.
        Assert.Null(cypher.VectorSource);
        Assert.Equal(cipher, cypher.Encrypt(plain, key));
        Assert.Equal(plain, cypher.Decrypt(cipher, key));
        Assert.Equal(c.GetProperty("sourceHex").GetString(), Convert.ToHexStringLower(cypher.VectorSource!));
        Assert.Equal(c.GetProperty("vectorText").GetString(), cypher.VectorText);
        // Ties the two forms together: the decoded vector text, handed to the three-argument form,
        // must open the same ciphertext.
        Assert.Equal(plain, AESCypher.Decrypt(cipher, key, cypher.VectorText!));
    }

    [Fact]
    public void Round_trips_any_text_key_and_vector()
    {
        // The fixed seed gives the same inputs on each run, so a failing round can be repeated.
        var random = new Random(5101);
        var cypher = FreshCypher.Load("e28241f09f9842eda08043c0af44ff45");
        for (var i = 0; i < 300; i++)
        {
            // Upper bounds are exclusive: keys have 0 to 39 code points and vectors 0 to 23, so
            // they can be shorter or longer than the 32 and 16 bytes that FormBytes is asked for.
            string text = RandomText(random, random.Next(0, 200)), key = RandomText(random, random.Next(0, 40)), vector = RandomText(random, random.Next(0, 24));
            Assert.Equal(text, AESCypher.Decrypt(AESCypher.Encrypt(text, key, vector), key, vector));
            // One round in ten, 30 of the 300, also goes through the two-argument forms by
            // reflection.
            if (i % 10 == 0)
            {
                Assert.Equal(text, cypher.Decrypt(cypher.Encrypt(text, key), key));
            }
        }
    }

    [Fact]
    public void Two_argument_forms_without_the_vector_setting_fail_clearly_and_recover()
    {
        var cypher = FreshCypher.Load(null);
        // Any exception type will do here; what counts is that the message names the missing
        // setting.
        var error = Assert.ThrowsAny<Exception>(() => cypher.Decrypt("AAAA", "key"));
        Assert.Contains("AESVectorSource", error.Message, StringComparison.Ordinal);

        // The same loaded cypher is used again, so the failed call must not have left anything
        // behind that stops the next one from reading the setting.
        cypher.SetVectorSource("54657373657261566563746f72213136");
        var c = Case("sourceCases", "ascii source");
        Assert.Equal(c.GetProperty("plain").GetString(), cypher.Decrypt(c.GetProperty("cipher").GetString()!, c.GetProperty("key").GetString()!));
    }

    /// <summary>
    /// Text that is not well-formed Base64 must give FormatException. Base64 that decodes to no
    /// bytes or to a broken block (15 or 17 bytes), and a null argument, must give
    /// ArgumentNullException.
    /// </summary>
    public static TheoryData<string?, string?, string?, Type> BadInputs() => new()
    {
        { "not base64!", "key", "vector", typeof(FormatException) },
        { "QUJD=", "key", "vector", typeof(FormatException) },
        { "QUJDRA", "key", "vector", typeof(FormatException) }, // "=" padding is required
        { Convert.ToBase64String(new byte[15]), "key", "vector", typeof(ArgumentNullException) },
        { Convert.ToBase64String(new byte[17]), "key", "vector", typeof(ArgumentNullException) },
        { "", "key", "vector", typeof(ArgumentNullException) },
        { null, "key", "vector", typeof(ArgumentNullException) },
        { "AAAA", null, "vector", typeof(ArgumentNullException) },
        { "AAAA", "key", null, typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_ciphertexts_fail_with_the_named_errors(string? data, string? key, string? vector, Type error)
    {
        // Record.Exception returns null when nothing is thrown, so a decryption that succeeds
        // fails here too. IsType wants the exact type and does not accept a subclass.
        Assert.IsType(error, Record.Exception(() => AESCypher.Decrypt(data!, key!, vector!)));
    }

    [Fact]
    public void A_wrong_key_fails_instead_of_returning_text()
    {
        var c = Case("textCases", "multi-byte text");
        var cipher = c.GetProperty("cipher").GetString()!;
        // A wrong key shows only as bad padding, and about one wrong key in 256 leaves valid
        // padding by chance. The test therefore relies on this fixed pair of key and ciphertext; a
        // changed fixture may need another wrong key.
        Assert.Throws<ArgumentNullException>(() => AESCypher.Decrypt(cipher, "TesseraDemoKey#2026?", c.GetProperty("vector").GetString()!));
        Assert.Throws<ArgumentNullException>(() => AESCypher.Encrypt(null!, "key", "vector"));
        Assert.Throws<ArgumentNullException>(() => AESCypher.Encrypt("x", null!, "vector"));
        Assert.Throws<ArgumentNullException>(() => AESCypher.Encrypt("x", "key", null!));
    }

    [Fact]
    public void Random_and_mutated_ciphertexts_give_text_or_a_named_error()
    {
        var random = new Random(20261222);
        // Mixes Base64 characters, blanks that decoding skips, and characters that Base64 does not
        // have, so random text can go wrong in different ways.
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/= \n\t-_*é";
        var valid = AESCypher.Encrypt(new string('x', 100), "key", "vector");
        int text = 0, format = 0, cipher = 0;
        for (var i = 0; i < 4000; i++)
        {
            // Three kinds of input take turns: random characters, which mostly fail as Base64;
            // encoded random bytes, which pass that step and reach the cipher; and damaged copies
            // of a real ciphertext, which come closest to decrypting.
            var input = (i % 3) switch
            {
                0 => new string(Enumerable.Range(0, random.Next(0, 120)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray()),
                1 => Convert.ToBase64String(RandomBytes(random, random.Next(0, 100))),
                _ => Mutate(random, valid, alphabet),
            };
            // An exception of another type is not caught, so it leaves the loop and fails the
            // test.
            try
            {
                Assert.NotNull(AESCypher.Decrypt(input, "key", "vector"));
                text++;
            }
            catch (FormatException)
            {
                format++;
            }
            catch (ArgumentNullException)
            {
                cipher++;
            }
        }

        // Each outcome must have happened, or the generator is not reaching the cipher step at all.
        Assert.True(text > 0 && format > 0 && cipher > 0, $"text {text}, format {format}, cipher {cipher}");
    }

    /// <summary>
    /// Applies one to three edits at random positions: replace, remove, insert or cut off. A cut at
    /// 0 empties the text, which is why the loop checks the length before it picks the next
    /// position.
    /// </summary>
    private static string Mutate(Random random, string valid, string alphabet)
    {
        var chars = new StringBuilder(valid);
        for (var n = random.Next(1, 4); n > 0 && chars.Length > 0; n--)
        {
            var at = random.Next(chars.Length);
            switch (random.Next(4))
            {
                case 0: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                case 1: chars.Remove(at, 1); break;
                case 2: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                default: chars.Length = at; break;
            }
        }

        return chars.ToString();
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>Text of random code points from every plane, never an unpaired surrogate.</summary>
    private static string RandomText(Random random, int codePoints)
    {
        var builder = new StringBuilder();
        for (var i = 0; i < codePoints; i++)
        {
            // The four ranges take one, two, three and four bytes in UTF-8 and are equally likely,
            // so byte cuts in keys and vectors can fall inside a character.
            var cp = random.Next(4) switch
            {
                0 => random.Next(0x20, 0x7F),
                1 => random.Next(0x80, 0x800),
                2 => random.Next(0x800, 0x10000),
                _ => random.Next(0x10000, 0x110000),
            };
            // Surrogate values lie in the third range, and ConvertFromUtf32 throws on them. U+FFFD
            // stands in because it comes back unchanged from UTF-8, which the round trip needs.
            builder.Append(cp is >= 0xD800 and <= 0xDFFF ? "\uFFFD" : char.ConvertFromUtf32(cp));
        }

        return builder.ToString();
    }

    /// <summary>
    /// GetProperty throws when the fixture lacks the group, so a renamed group breaks the theories
    /// instead of leaving them without cases.
    /// </summary>
    private static TheoryData<string> Names(string group)
    {
        var data = new TheoryData<string>();
        foreach (var c in s_vectors.GetProperty(group).EnumerateArray())
        {
            data.Add(c.GetProperty("name").GetString()!);
        }

        return data;
    }

    /// <summary>
    /// Single throws when no case has the name and also when two do, so names must be unique within
    /// a group.
    /// </summary>
    private static JsonElement Case(string group, string name) =>
        s_vectors.GetProperty(group).EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);

    /// <summary>
    /// The cipher loaded afresh in its own load context, so its vector fields are set from build settings
    /// chosen by the test, exactly as on first use in a new process.
    /// </summary>
    private sealed class FreshCypher
    {
        private const BindingFlags Internal = BindingFlags.Static | BindingFlags.NonPublic;
        private readonly Type _type;
        private readonly MethodInfo _encrypt;
        private readonly MethodInfo _decrypt;

        private FreshCypher(Type type)
        {
            _type = type;
            // The parameter types select the two-argument overload; the name alone would be
            // ambiguous with the three-argument one.
            _encrypt = type.GetMethod("Encrypt", [typeof(string), typeof(string)])!;
            _decrypt = type.GetMethod("Decrypt", [typeof(string), typeof(string)])!;
        }

        /// <summary>The vector fields as they stand: empty until a two-argument form has been used.</summary>
        public byte[]? VectorSource => (byte[]?)_type.GetField("_aesKetByte", Internal)!.GetValue(null);

        /// <summary>
        /// Both fields are looked up by name at run time, so renaming one in AESCypher still
        /// compiles but makes the property throw.
        /// </summary>
        public string? VectorText => (string?)_type.GetField("_aesKeyStr", Internal)!.GetValue(null);

        /// <summary>
        /// Each call creates a new context and with it a new set of static fields, so tests can use
        /// different vector sources in one process. The settings go in before the cypher is called,
        /// because its first use reads them; null leaves the setting out.
        /// </summary>
        public static FreshCypher Load(string? vectorSourceHex)
        {
            var context = new Isolated();
            var shell = context.LoadFromAssemblyName(new AssemblyName("Tessera.Shell"));
            var cypher = new FreshCypher(shell.GetType("Tessera.AESCypher", throwOnError: true)!);
            cypher.SetVectorSource(vectorSourceHex);
            return cypher;
        }

        /// <summary>Sets the build settings of the cypher's own load context.</summary>
        public void SetVectorSource(string? hex)
        {
            // The settings must be changed in the cypher's own context. The BuildSettings that the
            // tests reference directly is a separate type with separate statics, and setting it
            // would not reach this cypher.
            var platform = AssemblyLoadContext.GetLoadContext(_type.Assembly)!.LoadFromAssemblyName(new AssemblyName("Tessera.Platform"));
            var settings = platform.GetType("Tessera.Platform.Settings.BuildSettings", throwOnError: true)!;
            var values = hex is null ? [] : new Dictionary<string, string> { ["AESVectorSource"] = hex };
            // The dictionary type comes from the runtime, which both contexts share, so it can be
            // passed across; an object of a Tessera type from the test side could not.
            settings.GetProperty("Current")!.SetValue(null, settings.GetMethod("FromValues")!.Invoke(null, [values, "test"]));
        }

        public string Encrypt(string data, string key) => Call(_encrypt, data, key);

        public string Decrypt(string data, string key) => Call(_decrypt, data, key);

        private static string Call(MethodInfo method, string data, string key)
        {
            try
            {
                return (string)method.Invoke(null, [data, key])!;
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Invoke wraps whatever the cypher throws. Rethrowing the inner exception, with
                // its stack trace kept, lets tests check the cypher's own error and message.
                ExceptionDispatchInfo.Throw(e.InnerException);
                // Not reached, since the call above throws, but the compiler does not rely on that
                // and needs the path closed.
                throw;
            }
        }

        private sealed class Isolated() : AssemblyLoadContext(isCollectible: true)
        {
            /// <summary>
            /// Tessera assemblies found beside the tests are loaded privately and so get their own
            /// statics. Null passes the name on to the default context, which keeps the runtime and
            /// other libraries shared, so their types match on both sides.
            /// </summary>
            protected override Assembly? Load(AssemblyName name)
            {
                var path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
                return name.Name?.StartsWith("Tessera.", StringComparison.Ordinal) == true && File.Exists(path)
                    ? LoadFromAssemblyPath(path)
                    : null;
            }
        }
    }
}
