/*
 * Tests the JSON helper in two parts: ExpandVariables, which replaces marked references in a
 * document with values from its jsonVariables object, and the mapping between JSON and objects.
 * The expansion tests work on parsed documents and look at single properties, while the last test
 * fills, appends and serialises a small Target and then combines both parts.
 */
using System.Text.Json.Nodes;

namespace Kovir.Game.Tests.DataManagement;

public sealed class JsonSerializerTests
{
    private static JsonObject Doc(string json) => (JsonObject)JsonNode.Parse(json)!;

    [Fact]
    public void Variables_expand_once_and_the_result_is_marked_expanded()
    {
        // References occur alone, inside longer text and in a property name; the number 5 ends up
        // as text because it is inserted into a string.
        var input = Doc("""{"jsonVariables":{"n":5,"who":"kart"},"a":"{n}","b":"x-{who}-{n}","{who}":1}""");

        var once = JsonSerializer.ExpandVariables(input);
        var twice = JsonSerializer.ExpandVariables(once);

        Assert.Equal("5", once["a"]!.GetValue<string>());
        Assert.Equal("x-kart-5", once["b"]!.GetValue<string>());
        Assert.True(once.ContainsKey("kart"));
        // The flag is set in the input document itself, so the caller's object is changed by the
        // call.
        Assert.True(input["jsonVariables"]!["expanded"]!.GetValue<bool>());
        // An expanded document is handed back as the same object, not processed again.
        Assert.Same(once, twice);
    }

    /// <summary>
    /// The first three cases have no variables, variables that are not an object, and variables
    /// already marked expanded. The last one changes the markers, so {n} is plain text and only
    /// &lt;%n%&gt; is replaced.
    /// </summary>
    [Theory]
    [InlineData("""{"a":"{n}"}""", "{n}")]
    [InlineData("""{"jsonVariables":[1],"a":"{n}"}""", "{n}")]
    [InlineData("""{"jsonVariables":{"n":"5","expanded":true},"a":"{n}"}""", "{n}")]
    [InlineData("""{"jsonVariables":{"n":"5","startChar":"<%","endChar":"%>"},"a":"{n}|<%n%>"}""", "{n}|5")]
    public void Documents_without_live_variables_or_with_other_markers_keep_their_references(string json, string expected)
    {
        var result = JsonSerializer.ExpandVariables(Doc(json));
        Assert.Equal(expected, result["a"]!.GetValue<string>());
    }

    [Fact]
    public void Inserted_values_are_escaped_as_string_content()
    {
        // The value contains quotes, a backslash, a newline and text shaped like another property.
        // Inserted raw into JSON text, it would end the string early and add "evil" to the
        // document.
        var result = JsonSerializer.ExpandVariables(Doc("""{"jsonVariables":{"v":"say \"hi\"\\ \n ok\",\"evil\":\"1"},"a":"{v}"}"""));

        Assert.Equal("say \"hi\"\\ \n ok\",\"evil\":\"1", result["a"]!.GetValue<string>());
        Assert.False(result.ContainsKey("evil"));
    }

    /// <summary>
    /// Mixes public fields with a property, as both must be mapped; the initial values show which
    /// members the JSON left alone.
    /// </summary>
    private sealed class Target
    {
        public int count = 1;
        public string? Name { get; set; }
        public List<int> list = new();
        public string untouched = "keep";
    }

    [Fact]
    public void Existing_objects_fill_from_json_and_append_data_replaces_same_named_properties()
    {
        var t = new Target();
        // "name" has to find Name despite the case, and "unknown" has to be ignored without an
        // error.
        JsonSerializer.Deserialize("""{"count":3,"name":"z","list":[1,2],"unknown":true}""", t);
        Assert.Equal((3, "z", "keep"), (t.count, t.Name, t.untouched));
        Assert.Equal(new[] { 1, 2 }, t.list);

        var target = Doc("""{"count":9,"other":1}""");
        JsonSerializer.AppendData(target, t);
        Assert.Equal(3, target["count"]!.GetValue<int>());
        Assert.Equal(1, target["other"]!.GetValue<int>());
        // Compares the exact text, so the order is pinned too: the property comes before the
        // fields, which keep their declared order.
        Assert.Equal("""{"Name":"z","count":3,"list":[1,2],"untouched":"keep"}""", JsonSerializer.Serialize(t));

        var expanded = JsonSerializer.Deserialize<Target>("""{"jsonVariables":{"c":"4"},"untouched":"{c}"}""", expand: true);
        Assert.Equal("4", expanded!.untouched);
    }
}
