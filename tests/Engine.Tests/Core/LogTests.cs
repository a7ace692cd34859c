/*
 * Checks that the log holds an entry's context object only weakly: the message stays, but the
 * object can be collected.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tests.Core;

public class LogTests
{
    /// <summary>
    /// The strong reference lives only in this method's frame; if it were inlined, the caller's
    /// frame could keep the object alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference WriteAbout(Log log)
    {
        var subject = new object();
        log.Write(LogLevel.Info, "about something", subject);
        Assert.Same(subject, log.Entries[^1].Context);
        return new WeakReference(subject);
    }

    [Fact]
    public void A_kept_entry_names_its_context_while_it_lives_and_does_not_keep_it_alive()
    {
        var log = new Log { Sink = null };
        var subject = WriteAbout(log);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(subject.IsAlive);
        var entry = Assert.Single(log.Entries);
        Assert.Equal("about something", entry.Message);
        Assert.Null(entry.Context);
    }
}
