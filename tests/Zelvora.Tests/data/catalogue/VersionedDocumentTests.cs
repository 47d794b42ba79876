/*
 * Checks that a ServerListDocument changes only when a parse succeeds: one good parse fills
 * Servers, then each bad text must return false and leave both Servers and Version as they were.
 */
using Zelvora.Tests.Core.Net;

namespace Zelvora.Tests.Data.Catalogue;

public class VersionedDocumentTests
{
    [Fact]
    public void A_failed_parse_keeps_content_and_version_and_extra_members_are_ignored()
    {
        var doc = new ServerListDocument();
        Assert.Equal(0, doc.Version);

        Assert.True(doc.Parse("""{"servers":["https://a/","https://b/"],"unknown":{"x":1}}"""));
        doc.Version = 42;

        foreach (var bad in new[] { "", "not json", """["https://c/"]""", "{\"servers\":" })
        {
            Assert.False(doc.Parse(bad));
            Assert.Equal(["https://a/", "https://b/"], doc.Servers!);
            Assert.Equal(42, doc.Version);
        }
    }
}
