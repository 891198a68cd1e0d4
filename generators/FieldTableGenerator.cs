using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace GreenWave.Generators;

/// <summary>
/// Writes, for the classes whose instances the engine copies from templates or writes to JSON and reads
/// back, the code that reaches their fields: component classes, [Serializable] classes, classes with save
/// hooks and those given to the JSON record writer in this assembly, with the classes their fields hold
/// and their base classes. It registers each in the engine's field table as the assembly loads, so the
/// engine never looks at a class's fields as it runs. Fields are reached through the runtime's unsafe
/// accessors, private and read-only ones too. A class it cannot name from outside (a private nested one)
/// gets no entry, and copying or saving one fails saying so.
/// </summary>
[Generator]
public sealed class FieldTableGenerator : IIncrementalGenerator
{
    // Type names without tuple element names or the short forms of nullable types, so that each is also
    // valid in typeof and as a type argument.
    static readonly SymbolDisplayFormat TypeName = SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
        SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes
        | SymbolDisplayMiscellaneousOptions.ExpandValueTuple | SymbolDisplayMiscellaneousOptions.ExpandNullable);

    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterSourceOutput(context.CompilationProvider, static (output, compilation) =>
        {
            var writer = new Writer(compilation);
            var text = writer.Write();
            if (text is not null) output.AddSource("FieldTableRegistration.g.cs", text);
            foreach (var problem in writer.Problems) output.ReportDiagnostic(problem);
        });

    // A field whose type the code cannot name cannot be reached by it: the class could be neither copied
    // nor saved, so the build says so rather than a copy at run time.
    static readonly DiagnosticDescriptor UnnamedFieldType = new(
        "GW0001", "A copied or saved class holds a type that cannot be named from outside it",
        "{0} cannot be copied or saved: its field {1} is of type {2}, which code outside the class cannot name; make that type internal",
        "GreenWave", DiagnosticSeverity.Error, isEnabledByDefault: true);

    static Location FieldLocation(INamedTypeSymbol type, string name) =>
        type.GetMembers(name).FirstOrDefault()?.Locations.FirstOrDefault() ?? type.Locations.FirstOrDefault() ?? Location.None;

    /// <summary>A field as the code reaches it: its name, its type, and whether it is saved.</summary>
    sealed class Field
    {
        public Field(string name, ITypeSymbol type, bool saved)
        {
            Name = name;
            Type = type;
            Saved = saved;
        }

        public string Name { get; }
        public ITypeSymbol Type { get; }
        public bool Saved { get; }
    }

    sealed class Writer
    {
        readonly Compilation _compilation;
        readonly INamedTypeSymbol? _component, _engineObject, _callbacks, _serializeField, _jsonRecord, _nonSerialized;
        readonly INamedTypeSymbol? _list, _dictionary, _set;
        readonly List<INamedTypeSymbol> _types = new();
        readonly HashSet<ITypeSymbol> _seen = new(SymbolEqualityComparer.Default);
        readonly List<string> _collections = new();
        readonly List<Diagnostic> _problems = new();

        public IReadOnlyList<Diagnostic> Problems => _problems;

        public Writer(Compilation compilation)
        {
            // Private members of referenced assemblies too: a class's base class or a generic class it
            // holds may keep fields of its own there.
            _compilation = compilation.WithOptions(compilation.Options.WithMetadataImportOptions(MetadataImportOptions.All));
            _component = _compilation.GetTypeByMetadataName("Engine.Component");
            _engineObject = _compilation.GetTypeByMetadataName("Engine.EngineObject");
            _callbacks = _compilation.GetTypeByMetadataName("Engine.ISerializationCallbacks");
            _serializeField = _compilation.GetTypeByMetadataName("Engine.SerializeFieldAttribute");
            _jsonRecord = _compilation.GetTypeByMetadataName("Engine.JsonRecord");
            _nonSerialized = _compilation.GetTypeByMetadataName("System.NonSerializedAttribute");
            _list = _compilation.GetTypeByMetadataName("System.Collections.Generic.List`1");
            _dictionary = _compilation.GetTypeByMetadataName("System.Collections.Generic.Dictionary`2");
            _set = _compilation.GetTypeByMetadataName("System.Collections.Generic.HashSet`1");
        }

        public string? Write()
        {
            if (_component is null || _engineObject is null || _callbacks is null || _jsonRecord is null) return null;
            foreach (var type in Symbols.AllTypes(_compilation.Assembly.GlobalNamespace))
                if (IsRoot(type)) Consider(type.IsGenericType ? type.OriginalDefinition : type);
            foreach (var type in JsonRecordUses()) Consider(type);
            for (int i = 0; i < _types.Count; i++)
            {
                var type = _types[i];
                if (type.BaseType is { } baseType) Consider(baseType);
                if (!type.IsGenericType || IsDefinition(type))
                    foreach (var field in Fields(type)) Consider(field.Type);
            }

            var text = new StringBuilder();
            text.AppendLine("// <auto-generated/>");
            text.AppendLine("namespace GreenWave.Generated;");
            text.AppendLine();
            var registrations = new List<string>();
            int index = 0, written = 0;
            foreach (var type in _types)
            {
                if (type.IsGenericType && !IsDefinition(type))
                {
                    // A generic class used closed: its own assembly wrote the code, for any type arguments.
                    var definition = type.OriginalDefinition;
                    bool hasCode = Own(definition) ? _types.Contains(definition, SymbolEqualityComparer.Default)
                        : IsRoot(definition) && definition.DeclaredAccessibility == Accessibility.Public;
                    if (hasCode && Writable(type))
                        registrations.Add($"global::Engine.FieldTable.Register(typeof({type.ToDisplayString(TypeName)}), global::GreenWave.Generated.{GenericName(definition)}<{string.Join(", ", type.TypeArguments.Select(a => a.ToDisplayString(TypeName)))}>.Table());");
                    continue;
                }
                var fields = Fields(type).ToList();
                if (!Emittable(type, fields))
                {
                    foreach (var field in fields.Where(f => !Writable(f.Type)))
                        _problems.Add(Diagnostic.Create(UnnamedFieldType, FieldLocation(type, field.Name), type.ToDisplayString(), field.Name, field.Type.ToDisplayString()));
                    continue;
                }
                string name = type.IsGenericType ? GenericName(type) : "Fields" + index++;
                WriteType(text, type, fields, name);
                written++;
                if (!type.IsGenericType) registrations.Add($"global::Engine.FieldTable.Register(typeof({type.ToDisplayString(TypeName)}), {name}.Table());");
            }
            if (registrations.Count == 0 && _collections.Count == 0) return written == 0 ? null : text.ToString();
            text.AppendLine("file static class FieldTableRegistration");
            text.AppendLine("{");
            text.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
            text.AppendLine("    internal static void Register()");
            text.AppendLine("    {");
            foreach (var line in registrations.Concat(_collections)) text.AppendLine("        " + line);
            text.AppendLine("    }");
            text.AppendLine("}");
            return text.ToString();
        }

        bool Own(INamedTypeSymbol type) => SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, _compilation.Assembly);

        static bool IsDefinition(INamedTypeSymbol type) => SymbolEqualityComparer.Default.Equals(type, type.OriginalDefinition);

        /// <summary>The name of the code of a generic class, the same in its assembly and in those that use it.</summary>
        static string GenericName(INamedTypeSymbol definition)
        {
            var name = new StringBuilder("FieldsOf");
            foreach (char c in definition.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat.WithGenericsOptions(SymbolDisplayGenericsOptions.None)).Replace("global::", ""))
                name.Append(char.IsLetterOrDigit(c) ? c : '_');
            return name.Append('_').Append(definition.Arity).ToString();
        }

        bool IsRoot(INamedTypeSymbol type) =>
            type.TypeKind is TypeKind.Class or TypeKind.Struct
            && (Symbols.Derives(type, _component!) || type.IsSerializable || type.AllInterfaces.Contains(_callbacks!, SymbolEqualityComparer.Default));

        /// <summary>The records this assembly hands to the JSON record writer and reader, by their type as written.</summary>
        IEnumerable<ITypeSymbol> JsonRecordUses()
        {
            foreach (var tree in _compilation.SyntaxTrees)
            {
                SemanticModel? model = null;
                foreach (var call in tree.GetRoot().DescendantNodes().OfType<InvocationExpressionSyntax>())
                {
                    if (call.Expression is not MemberAccessExpressionSyntax access || !access.Expression.ToString().EndsWith("JsonRecord")) continue;
                    model ??= _compilation.GetSemanticModel(tree);
                    if (model.GetSymbolInfo(call).Symbol is not IMethodSymbol method || !SymbolEqualityComparer.Default.Equals(method.ContainingType, _jsonRecord)) continue;
                    if (method.TypeArguments.Length == 1) yield return method.TypeArguments[0];
                    else if (call.ArgumentList.Arguments.Count > 0 && model.GetTypeInfo(call.ArgumentList.Arguments[0].Expression).Type is { } argument)
                        yield return argument;
                }
            }
        }

        /// <summary>Takes in a type a field holds (or its items, or its type arguments) if its instances are copied or saved.</summary>
        void Consider(ITypeSymbol type)
        {
            if (!_seen.Add(type)) return;
            if (type is IArrayTypeSymbol array)
            {
                Consider(array.ElementType);
                return;
            }
            if (type is not INamedTypeSymbol named || named.IsUnboundGenericType) return;
            bool definition = named.IsGenericType && IsDefinition(named);
            if (!definition) foreach (var argument in named.TypeArguments) Consider(argument);
            if (named.SpecialType != SpecialType.None || named.TypeKind is not (TypeKind.Class or TypeKind.Struct) || named.IsRefLikeType
                || named.IsStatic || named.IsAnonymousType || !Writable(named) || (!definition && named.TypeArguments.Any(HasTypeParameter))) return;
            if (definition && (!Own(named) || Collection(named) is not null)) return;
            if (Collection(named) is { } collection)
            {
                _collections.Add(collection);
                return;
            }
            if (Symbols.Derives(named, _engineObject!) && !Symbols.Derives(named, _component!)) return;
            bool own = Own(named);
            if (!own && !UsesEngine(named.ContainingAssembly)) return;
            // A class of another assembly is registered by that assembly, which sees its private fields; a
            // generic one is registered by each assembly that uses it closed, with the code its own wrote.
            if (!own && !named.IsGenericType) return;
            if (own && named.IsGenericType && !IsDefinition(named)) Consider(named.OriginalDefinition);
            _types.Add(named);
        }

        bool UsesEngine(IAssemblySymbol assembly) =>
            assembly.Name == "Engine" || assembly.Modules.Any(m => m.ReferencedAssemblies.Any(r => r.Name == "Engine"));

        /// <summary>The registration of a list, dictionary or set type (or one derived from them) a copy copies item by item.</summary>
        string? Collection(INamedTypeSymbol type)
        {
            for (var t = type; t is not null; t = t.BaseType)
            {
                if (!t.IsGenericType) continue;
                var definition = t.OriginalDefinition;
                string? kind = SymbolEqualityComparer.Default.Equals(definition, _list) ? "RegisterList"
                    : SymbolEqualityComparer.Default.Equals(definition, _dictionary) ? "RegisterDictionary"
                    : SymbolEqualityComparer.Default.Equals(definition, _set) ? "RegisterSet" : null;
                if (kind is null) continue;
                if (type.IsAbstract || !type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public))
                    return null;
                var arguments = string.Join(", ", new[] { type }.Concat(t.TypeArguments).Select(a => a.ToDisplayString(TypeName)));
                return $"global::Engine.FieldTable.{kind}<{arguments}>();";
            }
            return null;
        }

        /// <summary>The instance fields a class declares, as a copy copies them, in declaration order.</summary>
        IEnumerable<Field> Fields(INamedTypeSymbol type)
        {
            bool inSource = type.Locations.Any(l => l.IsInSource);
            foreach (var member in type.GetMembers())
            {
                if (member is IFieldSymbol { IsStatic: false, IsConst: false } field)
                    yield return new Field(field.Name, field.Type, IsSaved(field));
                // A field-like event's delegate is a field of the class that the compiler lists apart in source.
                else if (inSource && member is IEventSymbol { IsStatic: false, IsAbstract: false } e && e.AddMethod is { IsImplicitlyDeclared: true })
                    yield return new Field(e.Name, e.Type, saved: false);
            }
        }

        bool IsSaved(IFieldSymbol field) =>
            !field.IsReadOnly && !field.Name.Contains('<') && !field.IsImplicitlyDeclared && !Has(field, _nonSerialized)
            && (field.DeclaredAccessibility == Accessibility.Public || Has(field, _serializeField));

        static bool Has(IFieldSymbol field, INamedTypeSymbol? attribute) =>
            attribute is not null && field.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attribute));

        bool Emittable(INamedTypeSymbol type, List<Field> fields)
        {
            if (type.ContainingType is { IsGenericType: true }) return false;
            foreach (var member in type.GetMembers())
                if (member is IFieldSymbol { IsStatic: false, IsConst: false } field && (field.IsFixedSizeBuffer || field.RefKind != RefKind.None))
                    return false;
            return fields.All(f => Writable(f.Type));
        }

        bool Writable(ITypeSymbol type) => type switch
        {
            IArrayTypeSymbol array => Writable(array.ElementType),
            ITypeParameterSymbol => true,
            INamedTypeSymbol named => !named.IsRefLikeType && !named.IsAnonymousType && Nameable(named) && named.TypeArguments.All(Writable),
            _ => false,
        };

        bool Nameable(INamedTypeSymbol type)
        {
            for (var t = type; t is not null; t = t.ContainingType)
                if (t.IsFileLocal || !_compilation.IsSymbolAccessibleWithin(t.OriginalDefinition, _compilation.Assembly)) return false;
            return true;
        }

        static bool HasTypeParameter(ITypeSymbol type) => type switch
        {
            ITypeParameterSymbol => true,
            IArrayTypeSymbol array => HasTypeParameter(array.ElementType),
            INamedTypeSymbol named => named.TypeArguments.Any(HasTypeParameter),
            _ => false,
        };


        bool IsListLike(ITypeSymbol type, out ITypeSymbol? item, out bool array)
        {
            item = null;
            array = false;
            if (type is IArrayTypeSymbol { Rank: 1 } a)
            {
                item = a.ElementType;
                array = true;
                return true;
            }
            if (type is INamedTypeSymbol { IsGenericType: true } named && SymbolEqualityComparer.Default.Equals(named.OriginalDefinition, _list))
            {
                item = named.TypeArguments[0];
                return true;
            }
            return false;
        }

        /// <summary>The reader of a value of the type: a list's items one by one, anything else as a whole.</summary>
        string Reader(ITypeSymbol type)
        {
            string name = type.ToDisplayString(TypeName);
            if (!IsListLike(type, out var item, out bool array)) return $"global::Engine.JsonRecord.TryRead<{name}>";
            string read = array ? "TryReadArray" : "TryReadList";
            return $"(object item, {name} current, out {name} result) => global::Engine.JsonRecord.{read}<{item!.ToDisplayString(TypeName)}>(item, {Reader(item)}, out result)";
        }

        /// <summary>
        /// Writes the code of one class: its field accessors, the copy, write and fill of its own fields, and
        /// its table entry. A generic class's code takes its type parameters and is as visible as the class,
        /// so an assembly that uses the class closed can register it.
        /// </summary>
        void WriteType(StringBuilder text, INamedTypeSymbol type, List<Field> fields, string className)
        {
            string name = type.ToDisplayString(TypeName);
            bool isStruct = type.TypeKind == TypeKind.Struct;
            bool generic = type.IsGenericType;
            string self = isStruct ? "ref r" : "r";

            text.Append(generic ? (type.DeclaredAccessibility == Accessibility.Public ? "public" : "internal") : "file")
                .Append(" static class ").Append(className);
            if (generic) text.Append('<').Append(string.Join(", ", type.TypeParameters.Select(p => p.Name))).Append('>');
            text.AppendLine();
            if (generic)
                foreach (var parameter in type.TypeParameters)
                    if (Constraints(parameter) is { } constraints) text.AppendLine("    where " + parameter.Name + " : " + constraints);
            text.AppendLine("{");
            for (int i = 0; i < fields.Count; i++)
                text.AppendLine($"    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"{fields[i].Name}\")]")
                    .AppendLine($"    static extern ref {fields[i].Type.ToDisplayString(TypeName)} F{i}({(isStruct ? "ref " : "")}{name} o);");
            bool create = type.TypeKind == TypeKind.Class && !type.IsAbstract && type.InstanceConstructors.Any(c => c.Parameters.Length == 0);
            if (create)
                text.AppendLine("    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Constructor)]")
                    .AppendLine($"    static extern {name} New();");

            bool copies = !isStruct && fields.Count > 0;
            if (copies)
            {
                text.AppendLine("    static void Copy(object from, object to, global::Engine.TemplateCopy copy)");
                text.AppendLine("    {");
                text.AppendLine($"        var s = ({name})from;");
                text.AppendLine($"        var d = ({name})to;");
                for (int i = 0; i < fields.Count; i++)
                    text.AppendLine(fields[i].Type.IsValueType
                        ? $"        F{i}(d) = F{i}(s);"
                        : $"        F{i}(d) = ({fields[i].Type.ToDisplayString(TypeName)})copy.Of(F{i}(s));");
                text.AppendLine("    }");
            }
            var saved = Enumerable.Range(0, fields.Count).Where(i => fields[i].Saved).ToList();
            if (saved.Count > 0)
            {
                text.AppendLine("    static void Write(global::System.Text.Json.Utf8JsonWriter writer, object record)");
                text.AppendLine("    {");
                text.AppendLine($"        var r = ({name})record;");
                foreach (int i in saved)
                {
                    text.AppendLine($"        writer.WritePropertyName(\"{fields[i].Name}\");");
                    text.AppendLine($"        global::Engine.JsonRecord.WriteField(writer, typeof({fields[i].Type.ToDisplayString(TypeName)}), F{i}({self}));");
                }
                text.AppendLine("    }");
                text.AppendLine("    static void Fill(object record, global::System.Collections.Generic.Dictionary<string, object> members)");
                text.AppendLine("    {");
                text.AppendLine(isStruct
                    ? $"        ref var r = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{name}>(record);"
                    : $"        var r = ({name})record;");
                text.AppendLine("        object raw;");
                foreach (int i in saved)
                {
                    var fieldType = fields[i].Type;
                    string read = IsListLike(fieldType, out var item, out bool array)
                        ? $"global::Engine.JsonRecord.{(array ? "TryReadArray" : "TryReadList")}<{item!.ToDisplayString(TypeName)}>(raw, {Reader(item)}, out var v{i})"
                        : $"global::Engine.JsonRecord.TryRead<{fieldType.ToDisplayString(TypeName)}>(raw, F{i}({self}), out var v{i})";
                    text.AppendLine($"        if (members.TryGetValue(\"{fields[i].Name}\", out raw) && {read}) F{i}({self}) = v{i};");
                }
                text.AppendLine("    }");
            }

            var parts = new List<string>();
            if (create) parts.Add("Create = static () => New()");
            if (copies) parts.Add("Copy = Copy");
            if (saved.Count > 0)
            {
                parts.Add("Write = Write");
                parts.Add("Fill = Fill");
            }
            if (type.TypeKind == TypeKind.Class && (type.IsSerializable || type.AllInterfaces.Contains(_callbacks!, SymbolEqualityComparer.Default)))
                parts.Add("CopiedWhole = true");
            text.AppendLine("    public static global::Engine.TypeFields Table()");
            text.AppendLine("    {");
            // A collection a generic class's field is declared as is named by its type parameters, so it is
            // registered for each closed use as that use is.
            var collections = new List<string>();
            if (generic) foreach (var field in fields) CollectionsIn(field.Type, collections);
            foreach (var collection in collections.Distinct()) text.AppendLine("        " + collection);
            text.AppendLine($"        return new global::Engine.TypeFields {{ {string.Join(", ", parts)} }};");
            text.AppendLine("    }");
            text.AppendLine("}");
            text.AppendLine();
        }

        void CollectionsIn(ITypeSymbol type, List<string> collections)
        {
            if (type is IArrayTypeSymbol array) CollectionsIn(array.ElementType, collections);
            if (type is not INamedTypeSymbol named) return;
            foreach (var argument in named.TypeArguments) CollectionsIn(argument, collections);
            if (HasTypeParameter(named) && Collection(named) is { } collection) collections.Add(collection);
        }

        static string? Constraints(ITypeParameterSymbol parameter)
        {
            var parts = new List<string>();
            if (parameter.HasUnmanagedTypeConstraint) parts.Add("unmanaged");
            else if (parameter.HasValueTypeConstraint) parts.Add("struct");
            else if (parameter.HasReferenceTypeConstraint) parts.Add("class");
            parts.AddRange(parameter.ConstraintTypes.Select(t => t.ToDisplayString(TypeName)));
            if (parameter.HasConstructorConstraint && !parameter.HasValueTypeConstraint) parts.Add("new()");
            return parts.Count == 0 ? null : string.Join(", ", parts);
        }
    }
}
