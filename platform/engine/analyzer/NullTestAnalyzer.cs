/*
 * Reports a compile error wherever a language null test is applied to a value whose static type is
 * an engine object. Once per compilation the engine's base type is looked up, and four operation
 * callbacks are registered that carry its symbol along. Each callback picks the tested operand out
 * of its kind of operation and hands its type, with the operator's spelling, to one shared
 * reporting step, which stays silent unless the type derives from the base type. The callbacks are
 * static and keep no state between calls, so they can run in parallel.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace RunaEngine.Analyzers
{
    /// <summary>
    /// A destroyed engine object equals null only through the engine's own <c>==</c>, <c>!=</c> and
    /// <c>bool</c> operators. The language's null tests (<c>is null</c>, <c>is not null</c>, <c>?.</c>,
    /// <c>??</c>, <c>??=</c>) look at the reference alone and take a destroyed object for a live one, so they
    /// are rejected wherever the tested value is statically an engine object.
    /// </summary>
    [DiagnosticAnalyzer(LanguageNames.CSharp)]
    public sealed class NullTestAnalyzer : DiagnosticAnalyzer
    {
        /// <summary>
        /// Looked up as a metadata name, so it has to follow the base class if that is renamed or
        /// moved; otherwise the lookup finds nothing and the rule goes silent.
        /// </summary>
        public const string EngineObjectName = "RunaEngine.EngineObject";

        /// <summary>
        /// The message takes the operator's spelling as {0} and the operand's type name as {1}, in
        /// the order Report passes them.
        /// </summary>
        public static readonly DiagnosticDescriptor Rule = new DiagnosticDescriptor(
            "RUNA001",
            "Null test that does not see destroyed engine objects",
            "'{0}' does not see a destroyed {1}; compare with '== null' or '!= null' instead",
            "RunaEngine",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true,
            description: "A destroyed engine object compares equal to null only through the engine's equality operators.");

        public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

        public override void Initialize(AnalysisContext context)
        {
            context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
            context.EnableConcurrentExecution();
            context.RegisterCompilationStartAction(start =>
            {
                INamedTypeSymbol? engineObject = start.Compilation.GetTypeByMetadataName(EngineObjectName);
                // A compilation that doesn't know the engine type registers no callbacks.
                if (engineObject == null) return;
                start.RegisterOperationAction(c => CheckPattern(c, engineObject), OperationKind.IsPattern);
                start.RegisterOperationAction(c => CheckConditionalAccess(c, engineObject), OperationKind.ConditionalAccess);
                start.RegisterOperationAction(c => CheckCoalesce(c, engineObject), OperationKind.Coalesce);
                start.RegisterOperationAction(c => CheckCoalesceAssignment(c, engineObject), OperationKind.CoalesceAssignment);
            });
        }

        private static void CheckPattern(OperationAnalysisContext c, INamedTypeSymbol engineObject)
        {
            var op = (IIsPatternOperation)c.Operation;
            IPatternOperation pattern = op.Pattern;
            string text = "is null";
            // For `x is not null` the null constant sits inside a negation, so one layer is peeled
            // before the test below; `x is Foo` holds no null constant and leaves there.
            if (pattern is INegatedPatternOperation negated)
            {
                pattern = negated.Pattern;
                text = "is not null";
            }
            if (!(pattern is IConstantPatternOperation constant) || !IsNullLiteral(constant.Value)) return;
            Report(c, op.Value.Type, engineObject, text);
        }

        private static void CheckConditionalAccess(OperationAnalysisContext c, INamedTypeSymbol engineObject) =>
            Report(c, ((IConditionalAccessOperation)c.Operation).Operation.Type, engineObject, "?.");

        private static void CheckCoalesce(OperationAnalysisContext c, INamedTypeSymbol engineObject) =>
            Report(c, ((ICoalesceOperation)c.Operation).Value.Type, engineObject, "??");

        private static void CheckCoalesceAssignment(OperationAnalysisContext c, INamedTypeSymbol engineObject) =>
            Report(c, ((ICoalesceAssignmentOperation)c.Operation).Target.Type, engineObject, "??=");

        private static bool IsNullLiteral(IOperation value)
        {
            while (value is IConversionOperation conversion) value = conversion.Operand;
            return value is ILiteralOperation literal && literal.ConstantValue.HasValue && literal.ConstantValue.Value == null;
        }

        private static void Report(OperationAnalysisContext c, ITypeSymbol? type, INamedTypeSymbol engineObject, string text)
        {
            if (type == null || !IsEngineObject(type, engineObject)) return;
            c.ReportDiagnostic(Diagnostic.Create(Rule, c.Operation.Syntax.GetLocation(), text, type.Name));
        }

        /// <summary>The type is an engine object type, or a type parameter constrained to one.</summary>
        private static bool IsEngineObject(ITypeSymbol? type, INamedTypeSymbol engineObject)
        {
            if (type == null) return false;
            // A type parameter has no base type to climb, so its constraints are searched instead,
            // recursively: with `where T : U where U : EngineObject`, T is matched through U.
            if (type is ITypeParameterSymbol parameter)
            {
                foreach (ITypeSymbol constraint in parameter.ConstraintTypes)
                {
                    if (IsEngineObject(constraint, engineObject)) return true;
                }
                return false;
            }
            // The climb starts at the type itself, so the base class matches as well as its
            // descendants. The default comparer ignores nullable annotations, so `EngineObject?`
            // matches too.
            for (ITypeSymbol? t = type; t != null; t = t.BaseType)
            {
                if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, engineObject)) return true;
            }
            return false;
        }
    }
}
