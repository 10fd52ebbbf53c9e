namespace Velmor.Serialization;

/// <summary>
/// Marks a type whose JSON binding is generated at build time. Its keys are the <c>session</c>
/// property where declared, then its public instance fields: the type's own in declaration
/// order, then its base class's, and so on. Fields marked <see cref="NonSerializedAttribute"/>
/// are not keys. Abstract classes and interfaces get write-only bindings.
/// All bound members of one type live in a single declaration; other partial parts of the
/// type may add behaviour only.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = false)]
public sealed class BoundAttribute : Attribute
{
}
