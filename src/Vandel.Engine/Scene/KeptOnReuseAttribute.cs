namespace Vandel.Engine;

/// <summary>
/// A component field that a reused copy of a reusable template keeps from its earlier life instead of
/// taking a fresh copy's value: what the component made once for itself (its own lists, a routine
/// object, a look-up of its own children) and puts back in its hooks. A <c>readonly</c> field keeps its
/// reference without a mark, but what it points to is looked at: a collection is put back to a fresh
/// copy's contents, and any other object the copy made for itself refuses the template unless marked
/// (<see cref="ReadonlyContents"/>). Every other field is reset.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class KeptOnReuseAttribute : Attribute;
