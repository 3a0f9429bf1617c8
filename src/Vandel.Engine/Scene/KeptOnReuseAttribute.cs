namespace Vandel.Engine;

/// <summary>
/// A component field that a reused copy of a reusable template keeps from its earlier life instead of
/// taking a fresh copy's value: what the component made once for itself (its own lists, a routine
/// object, a look-up of its own children) and puts back in its hooks. A <c>readonly</c> field is always
/// kept and needs no mark: it holds what the copy was built with, which a fresh copy would be built
/// with too, so only mutable fields are ever marked. Every other field is reset.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class KeptOnReuseAttribute : Attribute;
