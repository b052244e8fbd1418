/*
 * Checks that YAML text becomes nodes that know their file and line, and that bad text is refused
 * with a message pointing at the right place. YamlDocument.ReadRoot parses a string into nodes;
 * YamlFields wraps a mapping with its known field names and reads typed values from it. Failures
 * in either step arrive as ContentLoadException.
 */
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Yaml;
using Xunit;

namespace Storyleaf.Engine.Tests.Yaml;

public class YamlDocumentTests
{
    /// <summary>
    /// A label handed in beside the text, so that nodes and errors can name their source.
    /// </summary>
    private const string File = "Things/Test.yaml";

    [Fact]
    public void EveryNode_ShouldKnowItsFileAndLine_AndAnAliasIsTheNodeItNames()
    {
        var root = (YamlMapping)YamlDocument.ReadRoot("# a comment\nname: Duck\nparts:\n  - &beak { colour: \"#FFAA00\" }\n  - *beak\n  - |\n    two\n    lines\n", File);

        var parts = (YamlSequence)root["parts"]!;
        var beak = (YamlMapping)parts[0];
        Assert.Equal((File, 2), (root.File, root.Line));
        Assert.Equal(("Duck", 2), (((YamlScalar)root["name"]!).Value, root["name"]!.Line));
        Assert.Equal((3, 4), (root.Entries[1].Key.Line, parts.Line));
        // The alias gives back the very same node object, not an equal copy.
        Assert.Same(beak, parts[1]);
        Assert.True(((YamlScalar)beak["colour"]!).Quoted);
        Assert.True(((YamlScalar)parts[2]).Block);
        Assert.Equal("two\nlines\n", ((YamlScalar)parts[2]).Value);
    }

    [Theory]
    [InlineData("a: 1\n---\nb: 2\n", 3, "a file holds one YAML document")]
    [InlineData("a: 1\na: 2\n", 2, "invalid YAML: Duplicate key")]
    [InlineData("? [a, b]\n: 1\n", 1, "a key must be a plain name, not a list or a mapping")]
    [InlineData("a: 1\nb: [1,\n  2\n", 2, "invalid YAML: a \"[\" or \"{\" is never closed")]
    [InlineData("a: 1\n b: 2\n", 2, "invalid YAML: ")]
    [InlineData("# nothing but a comment\n", 0, "the file is empty")]
    public void ABrokenText_ShouldBeRefusedAtTheLineToLookAt(string text, int line, string problem)
    {
        var error = Assert.Throws<ContentLoadException>(() => YamlDocument.ReadRoot(text, File));

        Assert.Equal((File, line), (error.File, error.Line));
        // A prefix suffices, since some rows leave the detail after "invalid YAML: " open.
        Assert.StartsWith(problem, error.Problem, StringComparison.Ordinal);
    }

    // A field's text, how it is read, and the message when it cannot be.
    [Theory]
    [InlineData("x: fast", "number", "\"x\" in a part must be a number, not \"fast\"")]
    [InlineData("x: [1, 2]", "number", "\"x\" in a part must be a number, not a list of 2")]
    [InlineData("x: 3 kHz", "number", "\"x\" in a part must be a number, not \"3 kHz\"")]
    [InlineData("x: yes", "flag", "\"x\" in a part must be true or false, not \"yes\"")]
    [InlineData("x: { a: 1 }", "text", "\"x\" in a part must be a single value, not a mapping")]
    [InlineData("x:", "list", "\"x\" in a part must be a list (\"- \" lines or [a, b]), not empty")]
    [InlineData("colour: 1", "text", "unknown field \"colour\" in a part; known fields: \"x\", \"z\"")]
    [InlineData("xx: 1", "text", "unknown field \"xx\" in a part (did you mean \"x\"?)")]
    public void AFieldOfTheWrongType_ShouldSayWhatItMustBe(string text, string read, string message)
    {
        var error = Assert.Throws<ContentLoadException>(() =>
        {
            var fields = new YamlFields(YamlDocument.ReadRoot(text, File), "a part", new[] { "x", "z" });
            // The last two rows have no "x" at all, yet the expected message names the unknown
            // field: that complaint must win over the one about a missing field.
            var node = fields.Require("x");
            // The arms return unrelated types; the cast to object on the last one gives the switch
            // a common type.
            _ = read switch
            {
                "number" => node.Number(fields.Subject("x")),
                "flag" => node.Flag(fields.Subject("x")),
                "list" => node.AsSequence(fields.Subject("x")),
                _ => (object)node.Text(fields.Subject("x")),
            };
        });

        Assert.Equal($"{File}:1: {message}", error.Message);
    }

    [Fact]
    public void AMergeKey_ShouldCopyTheFieldsNotWrittenHere()
    {
        var root = YamlDocument.ReadRoot("base: &base { x: 1, z: 2 }\npart:\n  <<: *base\n  z: 3\n", File);

        var part = new YamlFields(((YamlMapping)root)["part"]!, "a part", new[] { "x", "z" });

        // `x` comes from the merged base, while the part's own `z: 3` wins over the base's 2.
        Assert.Equal((1.0, 3.0), (part.Number("x", 0, 0, 9), part.Number("z", 0, 0, 9)));
    }
}
