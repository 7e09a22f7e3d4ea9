using System.Text.Json.Serialization;

namespace EscapeRoom.Platform.StepScripts;

/// <summary>The save values a dump prints, serialised by generated code, so a dump needs no reflection (and survives trimming).</summary>
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(List<bool>))]
[JsonSerializable(typeof(Dictionary<string, bool>))]
internal sealed partial class SaveValueJson : JsonSerializerContext;
