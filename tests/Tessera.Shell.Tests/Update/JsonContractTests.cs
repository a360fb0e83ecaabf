/*
 * Compares source-generated JSON contracts with reflection-based serialization, which serves as
 * the reference. The expected text is computed at run time instead of being stored, so both sides
 * see the same values. The last test passes answers to the same parser and checks which update
 * addresses it accepts, and the problem text it gives with a null result.
 */
using System.Text.Json;

namespace Tessera.Shell.Tests.Update;

/// <summary>
/// The generated contracts must read and write exactly what the reflection-based ones did: record files already
/// on devices and the version server's answers depend on it.
/// </summary>
public sealed class JsonContractTests
{
    [Fact]
    public void The_probation_record_is_written_byte_for_byte_as_before_and_reads_back()
    {
        // The reason holds quotes, angle brackets and a non-ASCII letter, which the default
        // encoder escapes; a contract with another encoder would differ in these bytes.
        var record = new UpdateProbation.BackupRecord
        {
            state = "probation",
            fromVersion = "1.0.0",
            toVersion = "1.0.1",
            starts = 2,
            refuse = true,
            reason = "main.lua failed: \"boom\" <é>",
            replaced = ["Data/version", "lua/main.korva3d"],
            added = ["ResAB/new.korva3d"],
        };
        // The options belong to the expected bytes: without `IncludeFields` the record's fields
        // would be left out, and indentation changes the text.
        var before = JsonSerializer.Serialize(record, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });

        Assert.Equal(before, JsonSerializer.Serialize(record, UpdateProbation.RecordJson.Default.BackupRecord));
        // Reading back is checked by writing again and comparing text, which covers the two lists
        // by content.
        var read = JsonSerializer.Deserialize(before, UpdateProbation.RecordJson.Default.BackupRecord)!;
        Assert.Equal(before, JsonSerializer.Serialize(read, UpdateProbation.RecordJson.Default.BackupRecord));
    }

    [Fact]
    public void A_version_answer_reads_as_before_in_any_letter_case()
    {
        // `ErrorCode`, `UPDATEURL` and `Version` differ from the field names only in letter case,
        // and `extra` matches no field and must be skipped.
        const string answer = """
            {"ErrorCode": 3, "message": "new content", "UPDATEURL": "http://127.0.0.1:8086/",
             "newVersions": [{"baseVersion": "1.0.0", "Version": "1.0.1", "downloadSize": 1234, "signature": "c2ln"}],
             "extra": {"ignored": true}}
            """;

        var parsed = UpdateManager.ParseAnswer(answer, out var problem);

        Assert.NotNull(parsed);
        var reflected = JsonSerializer.Deserialize<HttpResponse>(answer, new JsonSerializerOptions { PropertyNameCaseInsensitive = true, IncludeFields = true })!;
        var fields = new JsonSerializerOptions { IncludeFields = true };
        Assert.Equal(JsonSerializer.Serialize(reflected, fields), JsonSerializer.Serialize(parsed, fields));
        // The comparison above would also pass if both readers missed the same fields and left
        // defaults, so the main values are checked against literals too.
        Assert.Equal((3, "http://127.0.0.1:8086/", "1.0.1", 1234UL), (parsed.errorCode, parsed.updateUrl, parsed.newVersions![0].version, parsed.newVersions[0].downloadSize));
        Assert.Equal("", problem);
    }

    /// <summary>Packages come from a server only: any other address would make the client install a local file.</summary>
    [Theory]
    [InlineData("http://127.0.0.1:8086/packages", true, true)]
    [InlineData("HTTPS://cdn.example/packages", true, true)]
    [InlineData("file:///tmp/packages", true, false)]
    [InlineData("/tmp/packages", true, false)]
    [InlineData("ftp://cdn.example/packages", true, false)]
    [InlineData("", true, false)]
    [InlineData("file:///tmp/packages", false, true)] // nothing to fetch from it
    public void Update_addresses_must_be_http_or_https_when_packages_are_listed(string url, bool listed, bool accepted)
    {
        // The address matters only with a package listed: the same file URL is refused in one row
        // and accepted in another, where the list is `[]`.
        var versions = listed ? """[{"baseVersion": "1.0.0", "version": "1.0.1", "downloadSize": 1, "signature": "c2ln"}]""" : "[]";
        // Serializing the URL quotes and escapes it, so the answer stays valid JSON whatever the
        // row holds.
        var parsed = UpdateManager.ParseAnswer("{\"errorCode\": 0, \"updateUrl\": " + JsonSerializer.Serialize(url) + ", \"newVersions\": " + versions + "}", out var problem);

        Assert.Equal(accepted, parsed is not null);
        Assert.Equal(accepted ? "" : "the update address is not an http or https URL", problem);
    }
}
