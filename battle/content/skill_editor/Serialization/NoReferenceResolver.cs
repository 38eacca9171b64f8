using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Quarn.SkillEditor.Runtime.Serialization;

/// <summary>
/// Refuses the "$id" and "$ref" members of the JSON reader. Definitions are trees; a reference would let a
/// file make two parts of a definition one object, or a cycle that no copy or merge could finish.
/// </summary>
internal sealed class NoReferenceResolver : IReferenceResolver
{
    public static readonly NoReferenceResolver Instance = new();

    public object ResolveReference(object context, string reference) =>
        throw new JsonSerializationException("Object references (\"$ref\") are not allowed in definition data: " + reference);

    public string GetReference(object context, object value) =>
        throw new JsonSerializationException("Object references are not written for definition data.");

    public bool IsReferenced(object context, object value) => false;

    public void AddReference(object context, string reference, object value) =>
        throw new JsonSerializationException("Object ids (\"$id\") are not allowed in definition data: " + reference);
}
