namespace TaviGames.Attriburtes;

/// <summary>Marks a field whose object (or whose elements) have a concrete class chosen per value in the editor.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TaviSerializeReferenceAttribute : Attribute;

/// <summary>As <see cref="TaviSerializeReferenceAttribute"/>, for a field whose declared element type is abstract.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TaviSerializeAbstractReferenceAttribute : Attribute;
