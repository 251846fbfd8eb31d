using System.Text.Json;
using System.Text.Json.Serialization;

namespace Updraft.Studio.Dashboard;

/// <summary>A table in a page's JSON: its name, title, columns and one object per row keyed by column.</summary>
sealed class TableJson : JsonConverter<Table>
{
    public override Table Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("tables are only written");

    public override void Write(Utf8JsonWriter writer, Table value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("name", value.Name);
        writer.WriteString("title", value.Title);
        writer.WritePropertyName("columns");
        JsonSerializer.Serialize(writer, value.Columns, options);
        writer.WritePropertyName("rows");
        JsonSerializer.Serialize(writer, value.ToJson(), options);
        writer.WriteEndObject();
    }
}
