using Microsoft.CodeAnalysis.CSharp;

namespace Platform.Ecs.Generator
{
    /// <summary>The naming rules of the generated code, as small pure functions.</summary>
    public static class Naming
    {
        private const string ComponentSuffix = "Component";
        private const string AttributeSuffix = "Attribute";

        /// <summary>The class name without a trailing "Component"; a class without that ending keeps its name.</summary>
        public static string ComponentName(string className) =>
            className.Length > ComponentSuffix.Length && className.EndsWith(ComponentSuffix, System.StringComparison.Ordinal)
                ? className.Substring(0, className.Length - ComponentSuffix.Length)
                : className;

        /// <summary>The context a marker class names, or null when the class name does not end in "Attribute".</summary>
        public static string? ContextName(string markerClassName) =>
            markerClassName.Length > AttributeSuffix.Length && markerClassName.EndsWith(AttributeSuffix, System.StringComparison.Ordinal)
                ? markerClassName.Substring(0, markerClassName.Length - AttributeSuffix.Length)
                : null;

        /// <summary>The getter of a component, and the root's property of a context: the first letter lowered.</summary>
        public static string LowerFirst(string name) =>
            name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name.Substring(1);

        /// <summary>The parameter of an Add or Replace accessor for a member: "new" and the member with its first letter raised.</summary>
        public static string ParameterName(string memberName) =>
            "new" + (memberName.Length == 0 ? memberName : char.ToUpperInvariant(memberName[0]) + memberName.Substring(1));

        /// <summary>The identifier as written in C#: a keyword gets an "@".</summary>
        public static string Escape(string identifier) =>
            SyntaxFacts.GetKeywordKind(identifier) != SyntaxKind.None ? "@" + identifier : identifier;
    }
}
