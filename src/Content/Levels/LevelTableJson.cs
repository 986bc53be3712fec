using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fellwright.Content.Levels;

/// <summary>
/// The level tables' reader, generated at build time: the shipped native build generates no code at run
/// time, so a reflection read over the tables' float arrays has no native code there. A misspelt key is
/// refused rather than read as a silent default, and so is a missing [JsonRequired] key or a null. The
/// rows' members have setters, not init: the generated reader sets only the keys a table holds and so
/// keeps the defaults of the rest (through init it would pass a zero or null for each key left out).
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    // A null where a row needs a value is refused here, with its place, rather than failing in a builder.
    RespectNullableAnnotations = true,
    GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(LevelTable))]
internal sealed partial class LevelTableJson : JsonSerializerContext;
