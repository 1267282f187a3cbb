/*
 * Exercises the mutual proof that a console and a service hold the same site key, and the order
 * channel that comes out of it. The console sends a hello, the service returns a challenge
 * carrying its own proof, the console checks that and answers, and the service checks the answer;
 * each side gets its OrderChannel only from its own successful check. Connect runs these steps in
 * order and keeps the messages. The tests then break one step at a time with a wrong key, a
 * reflected proof or a recorded message.
 */
namespace Qelvo.Security.Tests;

public sealed class ConnectionProofTests
{
    /// <summary>A whole challenge and answer; the bytes that crossed are kept for inspection.</summary>
    private static (OrderChannel? Console, OrderChannel? Service, KeyedRefusal ConsoleSaw, KeyedRefusal ServiceSaw, List<byte[]> Wire)
        Connect(SiteKey consoleKey, SiteKey serviceKey)
    {
        var wire = new List<byte[]>();
        var console = new ConsoleHandshake(consoleKey);
        var service = new ServiceHandshake(serviceKey);
        var hello = console.Hello();
        wire.Add(hello);
        // This must pass even when the two keys differ, since the hello is not checked against the
        // key; a mismatch first shows in TryAnswer.
        Assert.Equal(KeyedRefusal.None, service.TryChallenge(hello, out var challenge));
        wire.Add(challenge);
        var consoleSaw = console.TryAnswer(challenge, out var answer, out var consoleChannel);
        // On this path the service's None means that it was never asked, not that it accepted
        // anything. Callers should look at ConsoleSaw first.
        if (consoleSaw != KeyedRefusal.None) return (null, null, consoleSaw, KeyedRefusal.None, wire);
        wire.Add(answer);
        var serviceSaw = service.TryAccept(answer, out var serviceChannel);
        return (consoleChannel, serviceChannel, consoleSaw, serviceSaw, wire);
    }

    [Fact]
    public void Both_holders_of_the_key_connect_and_exchange_orders_both_ways()
    {
        var (console, service, consoleSaw, serviceSaw, wire) = Connect(Keys.Site, Keys.Site);
        Assert.Equal(KeyedRefusal.None, consoleSaw);
        Assert.Equal(KeyedRefusal.None, serviceSaw);

        foreach (var order in new[] { "START_OrvaneDevice", "KILL_OrvaneDevice", "RESTART_OrvaneDevice" })
        {
            var body = console!.Seal(order)!;
            wire.Add(body);
            Assert.Equal(KeyedRefusal.None, service!.TryOpen(body, out var received));
            Assert.Equal(order, received);
        }
        var reply = service!.Seal("started")!;
        Assert.Equal(KeyedRefusal.None, console!.TryOpen(reply, out var answer));
        Assert.Equal("started", answer);

        // The first three messages are the handshake and have fixed sizes; sealed orders follow
        // from index 3, which the Skip(3) below relies on.
        Assert.Equal(new[] { ConnectionProof.HelloSize, ConnectionProof.ChallengeSize, ConnectionProof.AnswerSize },
            wire.Take(3).Select(m => m.Length));
        Assert.All(wire, m => Assert.False(Keys.Leaks(m, Keys.SiteBytes)));
        Assert.All(wire.Skip(3), m => Assert.Equal(-1, m.AsSpan().IndexOf("KILL_"u8)));
    }

    [Fact]
    public void A_service_with_another_key_is_found_out_before_the_console_proves_anything()
    {
        var (console, service, consoleSaw, _, wire) = Connect(Keys.Site, Keys.Other);

        Assert.Equal(KeyedRefusal.BadTag, consoleSaw);
        Assert.Null(console);
        Assert.Null(service);
        // Only the hello and the challenge crossed. The console checks the service's proof before
        // it sends its own, so a false service collects nothing made with the site key.
        Assert.Equal(2, wire.Count);
    }

    [Fact]
    public void A_console_with_another_key_gets_no_channel_and_sees_nothing_of_the_key()
    {
        var console = new ConsoleHandshake(Keys.Other);
        var service = new ServiceHandshake(Keys.Site);
        Assert.Equal(KeyedRefusal.None, service.TryChallenge(console.Hello(), out var challenge));

        // The stranger cannot check the challenge, so it answers anyway with what it can compute.
        var forged = new byte[ConnectionProof.AnswerSize];
        // With the right size and mark the forgery gets past the cheap checks, so the refusal has
        // to come from the proof itself.
        KeyedWire.WriteMark(forged, KeyedWire.Answer);
        Assert.Equal(KeyedRefusal.BadTag, service.TryAccept(forged, out var channel));
        Assert.Null(channel);
        Assert.False(Keys.Leaks(challenge, Keys.SiteBytes));
    }

    [Fact]
    public void The_services_proof_sent_back_as_the_answer_is_refused()
    {
        var console = new ConsoleHandshake(Keys.Site);
        var service = new ServiceHandshake(Keys.Site);
        Assert.Equal(KeyedRefusal.None, service.TryChallenge(console.Hello(), out var challenge));

        var reflected = new byte[ConnectionProof.AnswerSize];
        KeyedWire.WriteMark(reflected, KeyedWire.Answer);
        // A challenge is mark, nonce, proof and an answer is mark, proof, so skipping the mark and
        // nonce leaves just the service's proof. It was made with the right key for this very
        // connection and still fails, which means that the two directions must compute different
        // proofs.
        challenge.AsSpan(KeyedWire.MarkSize + ConnectionProof.NonceSize).CopyTo(reflected.AsSpan(KeyedWire.MarkSize));

        Assert.Equal(KeyedRefusal.BadTag, service.TryAccept(reflected, out _));
        // A ServiceHandshake gives out one challenge. A second hello is refused, so a failed peer
        // cannot keep trying against the same object.
        Assert.Equal(KeyedRefusal.Replayed, service.TryChallenge(console.Hello(), out _));
    }

    [Fact]
    public void An_answer_recorded_on_one_connection_opens_nothing_on_the_next()
    {
        var first = new ConsoleHandshake(Keys.Site);
        var firstService = new ServiceHandshake(Keys.Site);
        firstService.TryChallenge(first.Hello(), out var challenge);
        first.TryAnswer(challenge, out var recordedAnswer, out var firstChannel);
        var recordedOrder = firstChannel!.Seal("KILL_OrvaneDevice")!;

        // The recorder replays the console's messages on a connection of its own.
        var replayed = new ServiceHandshake(Keys.Site);
        replayed.TryChallenge(first.Hello(), out _);
        // The recorded answer was valid for the first service's challenge; this service issued
        // another one, so the same bytes no longer prove anything.
        Assert.Equal(KeyedRefusal.BadTag, replayed.TryAccept(recordedAnswer, out _));

        var (_, service, _, _, _) = Connect(Keys.Site, Keys.Site);
        // The order was the first on its channel and the new channel also expects its first, so
        // the counter alone would not stop it. BadTag shows that the channel keys differ between
        // connections made with the same site key.
        Assert.Equal(KeyedRefusal.BadTag, service!.TryOpen(recordedOrder, out _));
    }

    [Fact]
    public void Orders_replayed_reordered_altered_or_plain_are_refused_and_the_next_good_one_still_passes()
    {
        var (console, service, _, _, _) = Connect(Keys.Site, Keys.Site);
        var first = console!.Seal("START_OrvaneDevice")!;
        var second = console.Seal("KILL_OrvaneDevice")!;

        // Orders must arrive in strict sequence: unlike stream chunks there is no window, so an
        // order that comes early is also reported as Replayed.
        Assert.Equal(KeyedRefusal.Replayed, service!.TryOpen(second, out _));
        Assert.Equal(KeyedRefusal.None, service.TryOpen(first, out _));
        Assert.Equal(KeyedRefusal.Replayed, service.TryOpen(first, out _));
        foreach (var (bit, flipped) in Keys.EveryBitFlip(second))
            Assert.True(service.TryOpen(flipped, out _) != KeyedRefusal.None, $"bit {bit}");
        Assert.Equal(KeyedRefusal.NotKeyed, service.TryOpen("KILL_OrvaneDevice"u8, out _));
        // The console's order read back by the console: the other direction's key.
        Assert.Equal(KeyedRefusal.BadTag, console.TryOpen(first, out _));

        // The early offer and the altered copies did not advance the expected counter, so the
        // untouched second order is still the next one due.
        Assert.Equal(KeyedRefusal.None, service.TryOpen(second, out var order));
        Assert.Equal("KILL_OrvaneDevice", order);
        Assert.Equal(KeyedRefusal.None, service.TryOpen(console.Seal("RESTART_OrvaneDevice")!, out order));
        // An order too long to seal is not sent and uses no counter: the next one still passes.
        Assert.Null(console.Seal(new string('K', OrderChannel.MaxOrderBytes + 1)));
        Assert.Equal(KeyedRefusal.None, service.TryOpen(console.Seal("START_OrvaneDevice")!, out _));
    }
}
