namespace System.Security;

/// <summary>
/// Marks a method whose callers must keep their own stack frame: the runtime never inlines a method that calls it (nor
/// the method itself). The logging facade carries it, so that a line's categories, read from the frame of the method
/// that wrote it, stay that method's whatever the JIT decides about inlining and tier-up. The compiler turns it into
/// the method's RequireSecObject flag, which is what the runtime looks at.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor, AllowMultiple = false, Inherited = false)]
internal sealed class DynamicSecurityMethodAttribute : Attribute
{
}
