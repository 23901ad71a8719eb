using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Operations;

namespace Quibrel.Tests.Architecture;

/// <summary>
/// Finds every key handed to a store (the preference facade, a preference store, the credential
/// store) in a compilation, and follows each one back to where it comes from: through the
/// parameters it was passed in (every call site), the locals, fields and properties it was kept in
/// (every value they are given), indexing and ?:/??. A key is named when every path ends in a
/// member of a key table; a literal, a constant of its own, a joined or formatted text, a method
/// outside the tables, a lambda's parameter or a loop variable is reported, with where it is.
/// </summary>
public sealed class StoredKeyUses
{
    /// <summary>A key handed to a store: where (file:line in Type.Member), and the path that is not named, or null.</summary>
    public sealed record Use(string Where, string Member, string? Unnamed);

    readonly Compilation _compilation;
    readonly HashSet<string> _stores;
    readonly HashSet<string> _tables;
    readonly Dictionary<ISymbol, List<IOperation>> _values = new(SymbolEqualityComparer.Default);
    readonly Dictionary<IParameterSymbol, List<IOperation>> _arguments = new(SymbolEqualityComparer.Default);
    readonly Dictionary<ISymbol, string?> _verdicts = new(SymbolEqualityComparer.Default);
    readonly HashSet<ISymbol> _following = new(SymbolEqualityComparer.Default);

    /// <param name="stores">Full names of the types whose key arguments are checked (a class, or an interface with every type implementing it).</param>
    /// <param name="tables">Full names of the key tables.</param>
    public StoredKeyUses(Compilation compilation, IEnumerable<string> stores, IEnumerable<string> tables)
    {
        _compilation = compilation;
        _stores = stores.ToHashSet(StringComparer.Ordinal);
        _tables = tables.ToHashSet(StringComparer.Ordinal);
        Index();
    }

    /// <summary>The members of the key tables that some store's key comes from.</summary>
    public HashSet<ISymbol> TableMembersUsed { get; } = new(SymbolEqualityComparer.Default);

    /// <summary>Every key argument of a store's method outside the stores themselves.</summary>
    public List<Use> Find()
    {
        var uses = new List<Use>();
        foreach (var tree in _compilation.SyntaxTrees)
        {
            var model = _compilation.GetSemanticModel(tree);
            foreach (var call in tree.GetRoot().DescendantNodes().OfType<InvocationExpressionSyntax>())
            {
                if (model.GetOperation(call) is not IInvocationOperation invocation || !IsStore(invocation.TargetMethod.ContainingType)) continue;
                // The stores' own forwarding (Prefs to its store, a store to its file) is no use of a key.
                if (model.GetEnclosingSymbol(call.SpanStart)?.ContainingType is { } inside && IsStore(inside)) continue;
                foreach (var argument in invocation.Arguments.Where(a => IsKeyParameter(a.Parameter)))
                {
                    var line = call.GetLocation().GetLineSpan();
                    var where = $"{Path.GetFileName(line.Path)}:{line.StartLinePosition.Line + 1}";
                    var member = model.GetEnclosingSymbol(call.SpanStart) is { } m ? $"{m.ContainingType?.Name}.{m.Name}" : "";
                    uses.Add(new Use(where, member, argument.ArgumentKind == ArgumentKind.DefaultValue ? "the parameter's default" : Unnamed(argument.Value)));
                }
            }
        }
        return uses;
    }

    static bool IsKeyParameter(IParameterSymbol? p) =>
        p is { Type.SpecialType: SpecialType.System_String, Ordinal: 0 } && p.Name is "key" or "name";

    bool IsStore(INamedTypeSymbol? type) =>
        type != null && (_stores.Contains(type.ToDisplayString()) || type.AllInterfaces.Any(i => _stores.Contains(i.ToDisplayString())));

    bool IsTable(INamedTypeSymbol? type) => type != null && _tables.Contains(type.ToDisplayString());

    /// <summary>Null when every value <paramref name="value"/> can have is a table's member; else what is not.</summary>
    string? Unnamed(IOperation value)
    {
        switch (value)
        {
            case IConversionOperation { IsImplicit: true } c: return Unnamed(c.Operand);
            case IParenthesizedOperation p: return Unnamed(p.Operand);
            case IThrowOperation: return null;
            case IConditionalOperation c when c.WhenFalse != null: return Unnamed(c.WhenTrue) ?? Unnamed(c.WhenFalse);
            case ICoalesceOperation c: return Unnamed(c.Value) ?? Unnamed(c.WhenNull);
        }
        var member = value switch
        {
            IFieldReferenceOperation f => f.Field,
            IPropertyReferenceOperation p => (ISymbol)p.Property,
            IInvocationOperation i => i.TargetMethod,
            _ => null,
        };
        if (IsTable(member?.ContainingType))
        {
            TableMembersUsed.Add(member!.OriginalDefinition);
            return null;
        }
        if (value.ConstantValue.HasValue) return $"{Text(value)} (a constant, not a table's member)";
        switch (value)
        {
            case IArrayElementReferenceOperation e: return Unnamed(e.ArrayReference);
            case IPropertyReferenceOperation { Property.IsIndexer: true, Instance: { } list }: return Unnamed(list);
            case IParameterReferenceOperation p: return Follow(p.Parameter, () => ParameterUnnamed(p.Parameter));
            case ILocalReferenceOperation l: return Follow(l.Local, () => ValuesUnnamed(l.Local));
            case IFieldReferenceOperation f: return Follow(f.Field.OriginalDefinition, () => ValuesUnnamed(f.Field.OriginalDefinition));
            case IPropertyReferenceOperation p: return Follow(p.Property.OriginalDefinition, () => ValuesUnnamed(p.Property.OriginalDefinition));
            default: return $"{Text(value)} (made here, not a table's member)";
        }
    }

    /// <summary>Each symbol is judged once; a symbol met again while it is being judged adds nothing new.</summary>
    string? Follow(ISymbol symbol, Func<string?> judge)
    {
        if (_verdicts.TryGetValue(symbol, out var known)) return known;
        if (!_following.Add(symbol)) return null;
        var verdict = judge();
        _following.Remove(symbol);
        _verdicts[symbol] = verdict;
        return verdict;
    }

    string? ParameterUnnamed(IParameterSymbol parameter)
    {
        if (parameter.ContainingSymbol is IMethodSymbol { MethodKind: MethodKind.AnonymousFunction })
            return $"the parameter '{parameter.Name}' of a lambda (its callers cannot be followed)";
        var passed = ParameterAndOverridden(parameter).SelectMany(p => _arguments.GetValueOrDefault(p, [])).ToList();
        if (parameter.HasExplicitDefaultValue && parameter.ExplicitDefaultValue != null) return $"the default of '{parameter.Name}'";
        if (passed.Count == 0) return $"the parameter '{parameter.Name}' of {parameter.ContainingSymbol.Name}, never passed here";
        foreach (var argument in passed.Concat(_values.GetValueOrDefault(parameter, [])))
        {
            if (Unnamed(argument) is { } unnamed) return $"{unnamed}, passed as '{parameter.Name}' at {Where(argument)}";
        }
        return null;
    }

    static IEnumerable<IParameterSymbol> ParameterAndOverridden(IParameterSymbol parameter)
    {
        yield return parameter.OriginalDefinition;
        for (var method = (parameter.ContainingSymbol as IMethodSymbol)?.OverriddenMethod; method != null; method = method.OverriddenMethod)
        {
            yield return method.OriginalDefinition.Parameters[parameter.Ordinal];
        }
    }

    string? ValuesUnnamed(ISymbol holder)
    {
        var values = _values.GetValueOrDefault(holder, []);
        if (values.Count == 0) return $"'{holder.Name}', given no value here";
        foreach (var value in values)
        {
            if (Unnamed(value) is { } unnamed) return $"{unnamed}, kept in '{holder.Name}' at {Where(value)}";
        }
        return null;
    }

    static string Where(IOperation operation)
    {
        var line = operation.Syntax.GetLocation().GetLineSpan();
        return $"{Path.GetFileName(line.Path)}:{line.StartLinePosition.Line + 1}";
    }

    static string Text(IOperation operation)
    {
        var text = operation.Syntax.ToString();
        return text.Length <= 60 ? text : text[..60] + "…";
    }

    /// <summary>Every argument passed to each parameter, and every value given to each local, field, property and parameter.</summary>
    void Index()
    {
        foreach (var tree in _compilation.SyntaxTrees)
        {
            var model = _compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                switch (node)
                {
                    case ArgumentSyntax argument when model.GetOperation(argument) is IArgumentOperation { Parameter: { } parameter } op:
                        Add(_arguments, parameter.OriginalDefinition, op.Value);
                        break;
                    case AssignmentExpressionSyntax assignment when model.GetOperation(assignment) is IAssignmentOperation op && Holder(op.Target) is { } target:
                        // A compound assignment (key += "x") is a text made here.
                        Add(_values, target, op is ISimpleAssignmentOperation ? op.Value : op);
                        break;
                    case VariableDeclaratorSyntax { Initializer.Value: { } initial } declarator
                        when model.GetDeclaredSymbol(declarator) is { } declared && model.GetOperation(initial) is { } op:
                        Add(_values, declared.OriginalDefinition, op);
                        break;
                    case PropertyDeclarationSyntax property when model.GetDeclaredSymbol(property) is { } declared:
                        foreach (var returned in Returned(property))
                        {
                            if (model.GetOperation(returned) is { } op) Add(_values, declared.OriginalDefinition, op);
                        }
                        break;
                }
            }
        }
    }

    /// <summary>What a property starts as and what its getter returns.</summary>
    static IEnumerable<ExpressionSyntax> Returned(PropertyDeclarationSyntax property)
    {
        if (property.Initializer != null) yield return property.Initializer.Value;
        if (property.ExpressionBody != null) yield return property.ExpressionBody.Expression;
        var getter = property.AccessorList?.Accessors.FirstOrDefault(a => a.IsKind(Microsoft.CodeAnalysis.CSharp.SyntaxKind.GetAccessorDeclaration));
        if (getter?.ExpressionBody != null) yield return getter.ExpressionBody.Expression;
        if (getter?.Body == null) yield break;
        foreach (var ret in getter.Body.DescendantNodes().OfType<ReturnStatementSyntax>())
        {
            if (ret.Expression != null) yield return ret.Expression;
        }
    }

    static ISymbol? Holder(IOperation target) => target switch
    {
        ILocalReferenceOperation l => l.Local,
        IParameterReferenceOperation p => p.Parameter.OriginalDefinition,
        IFieldReferenceOperation f => f.Field.OriginalDefinition,
        IPropertyReferenceOperation { Property.IsIndexer: false } p => p.Property.OriginalDefinition,
        _ => null,
    };

    static void Add<TKey>(Dictionary<TKey, List<IOperation>> index, TKey key, IOperation value) where TKey : notnull
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = [];
        list.Add(value);
    }
}
