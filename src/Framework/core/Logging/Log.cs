using System.Runtime.CompilerServices;
using System.Security;
using Halvern.FilteredLogger;
using Halvern.FilteredLogger.Config;
using Tidrel.Engine;

namespace Halvern;

/// <summary>
/// The static logging facade of the framework. Lines are filtered by the process-wide <see cref="Logger"/> before
/// any text is built: message builders and composite formats are evaluated only for outputs that accept the line.
/// </summary>
public static class Log
{
    private static Logger? logger;
    private static Logger? constructingLogger;

    static Log()
    {
        CreateLogger();
    }

    /// <summary>True while the logger is being constructed.</summary>
    public static bool IsConstructing { get; private set; }

    /// <summary>False while the logger is being constructed, true otherwise.</summary>
    public static bool IsCreated => !IsConstructing;

    /// <summary>The process-wide logger. While it is being built, the instance under construction (built-in output only).</summary>
    public static Logger Logger => logger ?? constructingLogger!;

    /// <summary>Whether lines from a class and method without a configured category create one.</summary>
    public static bool AutogenerateCategories
    {
        get => Logger.AutogenerateCategories;
        set => Logger.AutogenerateCategories = value;
    }

    /// <summary>Adds an output configuration; lines go to its output from now on.</summary>
    public static void AddConfig(ILoggerOutputConfig config) => Logger.AddConfig(config);

    /// <summary>Removes an output configuration.</summary>
    public static void RemoveConfig(ILoggerOutputConfig config) => Logger.RemoveConfig(config);

    /// <summary>Whether a line of the severity from the calling method would be written at the default priority.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool CanDisplayLog(Severity severity) => CanDisplayLog(Logger.DefaultPriority, severity);

    /// <summary>Whether a line of the severity and priority from the calling method would be written.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool CanDisplayLog(uint priority, Severity severity)
    {
        string[]? categories = null;
        return Logger.CanDisplayLog(priority, severity, ref categories);
    }

    /// <summary>Whether that output would write a line of the severity from the calling method.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, Severity severity) =>
        CanDisplayLog(outputConfig, Logger.DefaultPriority, severity);

    /// <summary>Whether that output would write a line of the severity and priority from the calling method.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity)
    {
        string[]? categories = null;
        return Logger.CanDisplayLog(outputConfig, priority, severity, ref categories);
    }

    /// <summary>Builds the logger (again). Used at the first use of the facade and by tests that need a fresh logger.</summary>
    internal static void CreateLogger()
    {
        if (IsConstructing) return;
        IsConstructing = true;
        try
        {
            var created = new Logger();
            logger = created;
        }
        finally
        {
            constructingLogger = null;
            IsConstructing = false;
        }
    }

    internal static void AttachConstructingLogger(Logger instance)
    {
        if (IsConstructing) constructingLogger = instance;
    }

    // Each message form comes twice. Calls bind to the second one, where the compiler adds the call site (file, line,
    // text of the message argument), so that a configuration with category rules examines the call stack once per
    // call site instead of once per line. The priorities keep every call on the meaning it has with the first form
    // (a null context stays a context). The first forms remain for method groups and already compiled callers. The
    // composite-format forms take no call site: trailing optional parameters would capture their own arguments.

    // ---- Info ----

    /// <summary>Writes an information line of the message, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Info, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes an information line of the message, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Info, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an information line of the message, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message, uint priority) =>
        Logger.Write(message, priority, Severity.Info, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes an information line of the message, at <paramref name="priority"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message, uint priority,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, priority, Severity.Info, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an information line of the message, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message, EngineObject? context) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Info, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes an information line of the message, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message, EngineObject? context,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Info, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an information line of the message, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message, uint priority, EngineObject? context) =>
        Logger.Write(message, priority, Severity.Info, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes an information line of the message, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message, uint priority, EngineObject? context,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, priority, Severity.Info, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an information line whose text <paramref name="messageBuilder"/> builds only when the line is written, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(Func<string> messageBuilder) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Info, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes an information line whose text <paramref name="messageBuilder"/> builds only when the line is written, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(Func<string> messageBuilder,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Info, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an information line whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(Func<string> messageBuilder, uint priority) =>
        Logger.Write(messageBuilder, priority, Severity.Info, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes an information line whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(Func<string> messageBuilder, uint priority,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, priority, Severity.Info, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an information line whose text <paramref name="messageBuilder"/> builds only when the line is written, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(Func<string> messageBuilder, EngineObject? context) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Info, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes an information line whose text <paramref name="messageBuilder"/> builds only when the line is written, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(Func<string> messageBuilder, EngineObject? context,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Info, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an information line whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(Func<string> messageBuilder, uint priority, EngineObject? context) =>
        Logger.Write(messageBuilder, priority, Severity.Info, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes an information line whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(Func<string> messageBuilder, uint priority, EngineObject? context,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, priority, Severity.Info, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Info);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Info);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Info);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Info);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(uint priority, string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, priority, Severity.Info);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, priority, Severity.Info);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, priority, Severity.Info);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(uint priority, string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, priority, Severity.Info);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(EngineObject? context, string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Info, context);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(EngineObject? context, string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Info, context);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Info, context);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(EngineObject? context, string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Info, context);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, priority, Severity.Info, context);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, priority, Severity.Info, context);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, priority, Severity.Info, context);
    }

    /// <summary>Writes an information line of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void InfoFormat(uint priority, EngineObject? context, string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Info)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, priority, Severity.Info, context);
    }

    // ---- Warning ----

    /// <summary>Writes a warning of the message, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Warning, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes a warning of the message, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Warning, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes a warning of the message, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, uint priority) =>
        Logger.Write(message, priority, Severity.Warning, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes a warning of the message, at <paramref name="priority"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, uint priority,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, priority, Severity.Warning, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes a warning of the message, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, EngineObject? context) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Warning, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes a warning of the message, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, EngineObject? context,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Warning, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes a warning of the message, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, uint priority, EngineObject? context) =>
        Logger.Write(message, priority, Severity.Warning, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes a warning of the message, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, uint priority, EngineObject? context,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, priority, Severity.Warning, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes a warning whose text <paramref name="messageBuilder"/> builds only when the line is written, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(Func<string> messageBuilder) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Warning, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes a warning whose text <paramref name="messageBuilder"/> builds only when the line is written, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(Func<string> messageBuilder,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Warning, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes a warning whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(Func<string> messageBuilder, uint priority) =>
        Logger.Write(messageBuilder, priority, Severity.Warning, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes a warning whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(Func<string> messageBuilder, uint priority,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, priority, Severity.Warning, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes a warning whose text <paramref name="messageBuilder"/> builds only when the line is written, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(Func<string> messageBuilder, EngineObject? context) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Warning, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes a warning whose text <paramref name="messageBuilder"/> builds only when the line is written, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(Func<string> messageBuilder, EngineObject? context,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Warning, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes a warning whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(Func<string> messageBuilder, uint priority, EngineObject? context) =>
        Logger.Write(messageBuilder, priority, Severity.Warning, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes a warning whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(Func<string> messageBuilder, uint priority, EngineObject? context,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, priority, Severity.Warning, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Warning);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Warning);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Warning);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Warning);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(uint priority, string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, priority, Severity.Warning);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, priority, Severity.Warning);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, priority, Severity.Warning);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(uint priority, string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, priority, Severity.Warning);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(EngineObject? context, string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Warning, context);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(EngineObject? context, string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Warning, context);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Warning, context);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(EngineObject? context, string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Warning, context);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, priority, Severity.Warning, context);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, priority, Severity.Warning, context);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, priority, Severity.Warning, context);
    }

    /// <summary>Writes a warning of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarningFormat(uint priority, EngineObject? context, string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Warning)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, priority, Severity.Warning, context);
    }

    // ---- Error ----

    /// <summary>Writes an error of the message, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Error, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes an error of the message, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Error, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an error of the message, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, uint priority) =>
        Logger.Write(message, priority, Severity.Error, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes an error of the message, at <paramref name="priority"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, uint priority,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, priority, Severity.Error, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an error of the message, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, EngineObject? context) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Error, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes an error of the message, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, EngineObject? context,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, Logger.DefaultPriority, Severity.Error, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an error of the message, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, uint priority, EngineObject? context) =>
        Logger.Write(message, priority, Severity.Error, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes an error of the message, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, uint priority, EngineObject? context,
        [CallerArgumentExpression(nameof(message))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(message, priority, Severity.Error, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an error whose text <paramref name="messageBuilder"/> builds only when the line is written, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(Func<string> messageBuilder) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Error, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes an error whose text <paramref name="messageBuilder"/> builds only when the line is written, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(Func<string> messageBuilder,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Error, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an error whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(Func<string> messageBuilder, uint priority) =>
        Logger.Write(messageBuilder, priority, Severity.Error, null, withContext: false, LogCallSite.Unknown);

    /// <summary>Writes an error whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(1)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(Func<string> messageBuilder, uint priority,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, priority, Severity.Error, null, withContext: false, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an error whose text <paramref name="messageBuilder"/> builds only when the line is written, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(Func<string> messageBuilder, EngineObject? context) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Error, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes an error whose text <paramref name="messageBuilder"/> builds only when the line is written, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(Func<string> messageBuilder, EngineObject? context,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, Logger.DefaultPriority, Severity.Error, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an error whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(Func<string> messageBuilder, uint priority, EngineObject? context) =>
        Logger.Write(messageBuilder, priority, Severity.Error, context, withContext: true, LogCallSite.Unknown);

    /// <summary>Writes an error whose text <paramref name="messageBuilder"/> builds only when the line is written, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [OverloadResolutionPriority(2)]
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(Func<string> messageBuilder, uint priority, EngineObject? context,
        [CallerArgumentExpression(nameof(messageBuilder))] string? messageExpression = null,
        [CallerFilePath] string? callerFilePath = null, [CallerLineNumber] int callerLineNumber = 0) =>
        Logger.Write(messageBuilder, priority, Severity.Error, context, withContext: true, new LogCallSite(callerFilePath, callerLineNumber, messageExpression));

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Error);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Error);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Error);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Error);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(uint priority, string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, priority, Severity.Error);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, priority, Severity.Error);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, priority, Severity.Error);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(uint priority, string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, priority, Severity.Error);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(EngineObject? context, string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Error, context);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(EngineObject? context, string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Error, context);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Error, context);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(EngineObject? context, string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, Logger.DefaultPriority, Severity.Error, context);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1);
        l.LogFormat(ref messageArgs, priority, Severity.Error, context);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2);
        l.LogFormat(ref messageArgs, priority, Severity.Error, context);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, arg1, arg2, arg3);
        l.LogFormat(ref messageArgs, priority, Severity.Error, context);
    }

    /// <summary>Writes an error of <paramref name="format"/> with its "{0}" placeholders filled, at <paramref name="priority"/>, about <paramref name="context"/>, under the writer's category.</summary>
    [DynamicSecurityMethod]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ErrorFormat(uint priority, EngineObject? context, string format, params object?[]? args)
    {
        var l = Logger;
        if (!l.MayAccept(Severity.Error)) return;
        var messageArgs = new MessageArgs(format, args);
        l.LogFormat(ref messageArgs, priority, Severity.Error, context);
    }
}
