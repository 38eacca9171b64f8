using System.Diagnostics.CodeAnalysis;

// The two table walks of the hand-written level-file codec (Serialization/Proto/) that the banned-API list flags:
// both are sound where they stand. The codec is being replaced; this file goes with it.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member",
    Target = "~P:Quarn.SkillEditor.Runtime.Serialization.ProtoModel.Schemas",
    Justification = "Lists the registered tables for the numbering checks of the tests; nothing walks it to write or read.")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member",
    Target = "~M:Quarn.SkillEditor.Runtime.Serialization.SkillProtoRuntimeModel.#ctor",
    Justification = "Select over a fixed array keeps the array's order: sub-type numbers follow the table.")]
