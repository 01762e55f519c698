namespace Platform.Android;

/// <summary>
/// Marks a public method, field or property of a simulated Android class as reachable through the
/// bridge. On a class object the members are the class's static members; on an instance they are
/// its instance members. Unmarked members are simulation controls, invisible to the bridge.
/// The Java name is the member's own name.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AndroidMemberAttribute : Attribute;

/// <summary>Marks a method of a class object as one of the class's constructors; it returns the new instance.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AndroidConstructorAttribute : Attribute;
