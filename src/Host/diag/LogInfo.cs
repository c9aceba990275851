using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class LogManager
{
    /// <summary>The platform log types that pop up.</summary>
    public enum LogType { Error, Exception }

    /// <summary>One waiting pop-up: the message, its stack trace, its type, and how often it came.</summary>
    public sealed class LogInfo
    {
        public LogInfo(string condition, string stackTrace, LogType type)
        {
            this.condition = condition ?? "";
            this.stackTrace = stackTrace ?? "";
            this.type = type;
        }

        public string condition { get; }
        public string stackTrace { get; }
        public LogType type { get; }

        /// <summary>How many identical entries this one stands for.</summary>
        public int count { get; internal set; } = 1;

        public bool SameAs(LogInfo other) =>
            type == other.type && condition == other.condition && stackTrace == other.stackTrace;

        /// <summary>The type's name (with the repeat count), the message and the stack trace, two line breaks apart.</summary>
        public string Text => type + (count > 1 ? " x" + count : "") + "\n\n" + condition + "\n\n" + stackTrace;

        private const string LuaTraceback = "stack traceback:";
        private const string ScriptErrorName = nameof(LuaScriptError) + ": ";

        /// <summary>
        /// A platform log line as message and stack trace: a Lua error's traceback (without the host
        /// frames after it) or an exception's frames become the stack trace.
        /// </summary>
        public static LogInfo FromLine(string text)
        {
            text ??= "";
            int lua = text.IndexOf(LuaTraceback, StringComparison.Ordinal);
            if (lua >= 0)
            {
                string message = text[..lua].TrimEnd();
                int name = message.IndexOf(ScriptErrorName, StringComparison.Ordinal);
                if (name >= 0) message = message[(name + ScriptErrorName.Length)..];
                var frames = text[lua..].Split('\n').Where(l => !IsHostFrame(l));
                return new LogInfo(message, string.Join("\n", frames).TrimEnd(), LogType.Exception);
            }
            int at = text.IndexOf("\n   at ", StringComparison.Ordinal);
            if (at >= 0) return new LogInfo(text[..at].TrimEnd(), text[(at + 1)..].TrimEnd(), LogType.Exception);
            return new LogInfo(text, "", LogType.Error);
        }

        private static bool IsHostFrame(string line) =>
            line.StartsWith("   at ", StringComparison.Ordinal) || line.StartsWith("--- End of", StringComparison.Ordinal);
    }
}
