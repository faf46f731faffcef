using System.Text;

namespace BeatDuel.Tests;

/// <summary>
/// What the calling flow (a test, and every thread and task it starts) writes to the console, kept apart
/// from what tests beside it write. The console's two writers are swapped once for writers that hand
/// each line to the capture of the flow that wrote it, or to the real console outside every capture.
/// </summary>
public sealed class ConsoleCapture : IDisposable
{
    static readonly AsyncLocal<ConsoleCapture?> current = new();
    static readonly Lazy<bool> installed = new(() =>
    {
        Console.SetOut(new FlowWriter(Console.Out, c => c.Out));
        Console.SetError(new FlowWriter(Console.Error, c => c.Error));
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    readonly ConsoleCapture? outer;

    public StringWriter Out { get; } = new();
    public StringWriter Error { get; } = new();

    public ConsoleCapture()
    {
        _ = installed.Value;
        outer = current.Value;
        current.Value = this;
    }

    public void Dispose() => current.Value = outer;

    sealed class FlowWriter(TextWriter console, Func<ConsoleCapture, TextWriter> pick) : TextWriter
    {
        TextWriter Target => current.Value is { } c ? pick(c) : console;
        public override Encoding Encoding => console.Encoding;
        public override IFormatProvider FormatProvider => Target.FormatProvider;

        // Tests' own threads may write at once: one call at a time per capture.
        void On(Action<TextWriter> write)
        {
            var t = Target;
            lock (t) write(t);
        }

        public override void Write(char value) => On(t => t.Write(value));
        public override void Write(string? value) => On(t => t.Write(value));
        public override void Write(char[] buffer, int index, int count) => On(t => t.Write(buffer, index, count));
        public override void WriteLine() => On(t => t.WriteLine());
        public override void WriteLine(string? value) => On(t => t.WriteLine(value));
        public override void Flush() => On(t => t.Flush());
    }
}
