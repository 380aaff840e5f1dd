using System.Reflection;
using System.Runtime.CompilerServices;

namespace VorpoBalloon.Rules.Tests;

/// <summary>Nothing outside the rules can write their state: whoever shows a round reads it and gives it inputs.</summary>
public class ClosedModelTests
{
    static IEnumerable<Type> PublicTypes => typeof(Round).Assembly.GetExportedTypes();

    [Fact]
    public void No_public_type_of_the_rules_has_a_field_that_can_be_written()
    {
        var writable = PublicTypes
            .SelectMany(type => type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(field => !field.IsInitOnly && !field.IsLiteral && !field.DeclaringType!.IsEnum)
            .Select(field => field.DeclaringType!.Name + "." + field.Name);
        Assert.Empty(writable);
    }

    /// <summary>The listener is who shows the run, not its state: a listener cannot change an outcome.</summary>
    [Fact]
    public void No_public_type_of_the_rules_has_a_public_setter_but_the_runs_listener()
    {
        static bool InitOnly(MethodInfo setter) =>
            setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));

        var settable = PublicTypes
            .SelectMany(type => type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(property => property.SetMethod is { IsPublic: true } setter && !InitOnly(setter))
            .Select(property => property.DeclaringType!.Name + "." + property.Name);
        Assert.Equal([nameof(Run) + "." + nameof(Run.Listener)], settable);
    }
}
