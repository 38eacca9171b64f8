namespace Quarn.SkillEditor.Runtime;

/// <summary>A definition record with a text identity; two records are the same definition when their Guid texts are equal.</summary>
public interface IIdentityData
{
    string? Guid { get; set; }
}
