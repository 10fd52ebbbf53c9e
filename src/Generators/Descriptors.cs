using Microsoft.CodeAnalysis;

namespace Velmor.Generators
{
    internal static class Descriptors
    {
        const string Category = "Velmor.Binding";

        public static readonly DiagnosticDescriptor SplitMembers = new DiagnosticDescriptor(
            "VB001", "Bound members split across partial declarations",
            "The bound members of '{0}' are declared in more than one partial declaration ('{1}'); keep every public field and property of a [Bound] type in one declaration and add only behaviour in the others",
            Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor NoConstructor = new DiagnosticDescriptor(
            "VB002", "No constructor the binding can use",
            "'{0}' has no accessible parameterless constructor and no accessible constructor whose parameters all name its keys; the binding cannot create it",
            Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor Generic = new DiagnosticDescriptor(
            "VB003", "Generic type cannot be bound",
            "'{0}' is generic; bind its closed derived types instead (such as a class deriving from it with the type arguments filled in)",
            Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor Inaccessible = new DiagnosticDescriptor(
            "VB004", "Bound type is not accessible",
            "'{0}' must be public or internal (also its containing types) to get a binding",
            Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor Unbindable = new DiagnosticDescriptor(
            "VB005", "Member type has no binding",
            "Key '{0}' is declared as '{1}', which nothing binds; mark that type [Bound] or change the member's type",
            Category, DiagnosticSeverity.Warning, true);

        public static DiagnosticDescriptor Get(string id)
        {
            switch (id)
            {
                case "VB001": return SplitMembers;
                case "VB002": return NoConstructor;
                case "VB003": return Generic;
                case "VB004": return Inaccessible;
                default: return Unbindable;
            }
        }

        public static bool IsError(string id) => Get(id).DefaultSeverity == DiagnosticSeverity.Error;
    }
}
