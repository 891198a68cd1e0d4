using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace GreenWave.Generators;

/// <summary>What the generators ask of the compiler's view of the classes.</summary>
static class Symbols
{
    /// <summary>Every type the namespace holds, in its namespaces and nested in its types.</summary>
    public static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol space)
    {
        foreach (var member in space.GetMembers())
        {
            if (member is INamespaceSymbol inner)
                foreach (var type in AllTypes(inner)) yield return type;
            else if (member is INamedTypeSymbol type)
                foreach (var nested in WithNested(type)) yield return nested;
        }
    }

    static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
    {
        yield return type;
        foreach (var nested in type.GetTypeMembers())
            foreach (var inner in WithNested(nested)) yield return inner;
    }

    /// <summary>Whether the class derives from the base class (or from a closed form of it, when that is generic).</summary>
    public static bool Derives(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, baseType)) return true;
        return false;
    }
}
