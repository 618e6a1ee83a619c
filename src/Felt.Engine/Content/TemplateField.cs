namespace Felt.Engine;

/// <summary>
/// One value a template may set on a component: its <paramref name="Name"/> in "fields", its
/// <paramref name="Type"/>, the class that declares it, and how the JSON writes it.
/// </summary>
public sealed record TemplateField(string Name, Type Type, Type DeclaringType, string JsonForm);
