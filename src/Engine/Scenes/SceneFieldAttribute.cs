// Marks a non-public field or property of a component as settable from templates and scenes
// (and copied when an object is instantiated). Public fields and settable properties are by default.
namespace Engine;

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;
