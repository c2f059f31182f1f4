/*
 * Checks that a bundle manifest survives a round trip through its JSON text, and that a manifest
 * with a defect is refused with a reason. Both tests go through BundleManifest.Parse: one feeds it
 * the output of ToJson, the other feeds it hand-written JSON.
 */
using Karst.Bundles.Tests.Support;

namespace Karst.Bundles.Tests;

public sealed class BundleManifestTests
{
    [Fact]
    public void A_manifest_reads_back_what_was_written()
    {
        var json = TestContent.Manifest().ToJson();
        Assert.Contains("\"dependencies\": [", json);
        var read = BundleManifest.Parse(json);
        // The lists are joined into strings so that the tuples compare by content and order, not
        // by list reference.
        Assert.Equal(
            TestContent.Manifest().Bundles.Select(b => (b.Name, string.Join(",", b.Dependencies), string.Join(",", b.Assets), string.Join(",", b.Scenes))),
            read.Bundles.Select(b => (b.Name, string.Join(",", b.Dependencies), string.Join(",", b.Assets), string.Join(",", b.Scenes))));
    }

    /// <summary>
    /// A bundle that depends on itself counts as a circle, just as a and b depending on each other
    /// do. The name "manifest" is reserved because the manifest's own bundle goes by it.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "bundles": [ { "name": "a", "dependencies": ["b"] }, { "name": "b", "dependencies": ["a"] } ] }""", "circle")]
    [InlineData("""{ "format": 1, "bundles": [ { "name": "a", "dependencies": ["a"] } ] }""", "circle")]
    [InlineData("""{ "format": 1, "bundles": [ { "name": "a", "dependencies": ["z"] } ] }""", "does not list")]
    [InlineData("""{ "format": 1, "bundles": [ { "name": "a", "assets": ["x"] }, { "name": "b", "scenes": [], "assets": ["x"] } ] }""", "both 'a' and 'b'")]
    [InlineData("""{ "format": 1, "bundles": [ { "name": "a" }, { "name": "a" } ] }""", "named twice")]
    [InlineData("""{ "format": 1, "bundles": [ { "name": "../a" } ] }""", "not a plain file name")]
    [InlineData("""{ "format": 1, "bundles": [ { "name": "manifest" } ] }""", "reserved")]
    [InlineData("""{ "format": 2, "bundles": [] }""", "format 2")]
    [InlineData("""{ "format": 1, "bundles": [ """, "not valid JSON")]
    public void A_manifest_that_cannot_be_followed_is_refused_with_the_reason(string json, string reason)
    {
        // Assert.Throws accepts the exact type only, so a JsonException escaping from the cut-off
        // last row would fail the test.
        var error = Assert.Throws<InvalidDataException>(() => BundleManifest.Parse(json));
        Assert.Contains(reason, error.Message);
    }
}
