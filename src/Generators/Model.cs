using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace System.Runtime.CompilerServices
{
    internal static class IsExternalInit { }
}

namespace Velmor.Generators
{
    /// <summary>Array with value equality, so that the incremental pipeline can cache models.</summary>
    internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    {
        readonly T[] items;

        public EquatableArray(T[] items) => this.items = items;

        public int Length => items?.Length ?? 0;
        public T this[int i] => items[i];

        public bool Equals(EquatableArray<T> other)
        {
            var a = items ?? Array.Empty<T>();
            var b = other.items ?? Array.Empty<T>();
            return a.SequenceEqual(b);
        }

        public override bool Equals(object obj) => obj is EquatableArray<T> o && Equals(o);

        public override int GetHashCode()
        {
            int h = 17;
            if (items != null) foreach (var i in items) h = h * 31 + (i?.GetHashCode() ?? 0);
            return h;
        }

        public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(items ?? Array.Empty<T>())).GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    internal enum ValueKind
    {
        Other, // through the resolver
        Int32,
        Int64,
        UInt32,
        Int16,
        UInt16,
        Byte,
        SByte,
        UInt64,
        Single,
        Double,
        Boolean,
        String,
    }

    internal enum TypeShape
    {
        Class,
        Struct,
        WriteOnly,
    }

    internal sealed record MemberModel(string Name, string TypeName, ValueKind Kind, bool Assignable, bool IsProperty);

    /// <summary>A row of the resolver's type table: a type and the expression that creates its binding.</summary>
    internal sealed record TableRow(string TypeName, string Create);

    internal sealed record DiagnosticModel(string Id, string FilePath, TextSpan Span, LinePositionSpan LineSpan, string Arg0, string Arg1)
    {
        public Location ToLocation() => FilePath == null ? Location.None : Location.Create(FilePath, Span, LineSpan);

        public static DiagnosticModel From(string id, Location location, string arg0, string arg1 = null)
        {
            if (location == null || !location.IsInSource) return new DiagnosticModel(id, null, default, default, arg0, arg1);
            var line = location.GetLineSpan();
            return new DiagnosticModel(id, line.Path, location.SourceSpan, line.Span, arg0, arg1);
        }
    }

    internal sealed record TypeModel(
        string TypeName,          // global::-qualified
        string DisplayName,
        string FormatterNamespace,
        string FormatterName,
        bool IsPublic,
        TypeShape Shape,
        EquatableArray<MemberModel> Members,
        EquatableArray<int> ConstructorArguments, // member indices passed to the constructor, in parameter order
        EquatableArray<TableRow> CollectionRows,
        EquatableArray<DiagnosticModel> Diagnostics)
    {
        public bool HasErrors => Diagnostics.Any(d => Descriptors.IsError(d.Id));
        public string FormatterFullName => "global::" + (FormatterNamespace.Length == 0 ? "" : FormatterNamespace + ".") + FormatterName;
    }
}
