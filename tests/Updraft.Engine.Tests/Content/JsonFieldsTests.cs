/*
 * Tests the two halves of reading component fields from JSON: turning one value into a requested
 * type, and pairing the properties of an object with the fields of a class. Failures come back as
 * a phrase saying what was expected, not as an exception.
 */
using System.Numerics;
using System.Text.Json;

namespace Updraft.Engine.Tests.Content;

public class JsonFieldsTests
{
    enum Shape { Box, Sphere }

    /// <summary>
    /// An empty expectation means the read succeeds. The lowercase sphere shows that enum names
    /// ignore case, and 1e39 fails because a float ends near 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("3", typeof(int), "")]
    [InlineData("3.5", typeof(int), "a whole number")]
    [InlineData("1e39", typeof(float), "a number a float can hold")]
    [InlineData("\"sphere\"", typeof(Shape), "")]
    [InlineData("\"cone\"", typeof(Shape), "one of Box, Sphere")]
    [InlineData("[1, 2]", typeof(Vector3), "[x, y, z]")]
    [InlineData("{\"a\": \"b\"}", typeof(Dictionary<string, string>), "")]
    [InlineData("{\"a\": 1}", typeof(Dictionary<string, string>), "an object whose values are texts")]
    [InlineData("null", typeof(string), "a text")]
    public void A_plain_value_reads_or_says_what_was_expected(string json, Type type, string expected)
    {
        using var doc = JsonDocument.Parse(json);

        var read = JsonFields.TryRead(doc.RootElement, type, out var value, out var said);

        Assert.Equal(expected, said);
        Assert.Equal(expected.Length == 0, read);
        if (read) Assert.IsType(type, value);
    }

    [Fact]
    public void Only_public_writable_instance_fields_are_fields()
    {
        using var doc = JsonDocument.Parse("{\"size\": 1, \"Fixed\": 2, \"hidden\": 3, \"missing\": 4}");

        // Properties come back in the order of the JSON, and one without a usable field is kept
        // with a null field.
        var fields = JsonFields.Of(typeof(Holder), doc.RootElement).Select(f => (f.Property.Name, f.Field?.Name));

        Assert.Equal([("size", "size"), ("Fixed", null), ("hidden", null), ("missing", null)], fields);
    }

    sealed class Holder
    {
        public float size = 1;
        public readonly int Fixed = 0;
        internal int hidden = 3;
    }
}
