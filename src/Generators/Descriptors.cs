using System.Linq;
using Microsoft.CodeAnalysis;

namespace Velmor.Generators
{
    internal static class Descriptors
    {
        const string Category = "Velmor.Binding";

        public static readonly DiagnosticDescriptor SplitMembers = Error(
            "VB001", "Bound members split across partial declarations",
            "The bound members of '{0}' are declared in more than one partial declaration ('{1}'); keep every public field and property of a [Bound] type in one declaration and add only behaviour in the others");

        public static readonly DiagnosticDescriptor NoConstructor = Error(
            "VB002", "No constructor the binding can use",
            "'{0}' has no accessible parameterless constructor and no accessible constructor whose parameters all name its keys; the binding cannot create it");

        public static readonly DiagnosticDescriptor Generic = Error(
            "VB003", "Generic type cannot be bound",
            "'{0}' is generic; bind its closed derived types instead (such as a class deriving from it with the type arguments filled in)");

        public static readonly DiagnosticDescriptor Inaccessible = Error(
            "VB004", "Bound type is not accessible",
            "'{0}' must be public or internal (also its containing types) to get a binding");

        public static readonly DiagnosticDescriptor Unbindable = new DiagnosticDescriptor(
            "VB005", "Member type has no binding",
            "Key '{0}' is declared as '{1}', which nothing binds; mark that type [Bound] or change the member's type",
            Category, DiagnosticSeverity.Warning, true);

        static readonly DiagnosticDescriptor[] All = { SplitMembers, NoConstructor, Generic, Inaccessible, Unbindable };

        static DiagnosticDescriptor Error(string id, string title, string message) =>
            new DiagnosticDescriptor(id, title, message, Category, DiagnosticSeverity.Error, true);

        /// <summary>The descriptor of <paramref name="id"/>; an id no descriptor has reads as the warning.</summary>
        public static DiagnosticDescriptor Get(string id) => All.FirstOrDefault(d => d.Id == id) ?? Unbindable;

        public static bool IsError(string id) => Get(id).DefaultSeverity == DiagnosticSeverity.Error;
    }
}
