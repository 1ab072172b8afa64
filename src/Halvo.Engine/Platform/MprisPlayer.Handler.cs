/*
 * Serves method calls that reach the player's object path on the session bus. Publish registers
 * one instance per connection it publishes on; the instance keeps no state but the player it
 * serves. A call enters at HandleMethodAsync, and Handle sorts it by interface and member:
 * property reads are written by the player's own WriteProperty, while media methods become a
 * MediaCommand that Raise posts to the main thread. Replies are therefore sent without waiting for
 * the command to take effect.
 */
using Tmds.DBus.Protocol;

namespace Halvo.Engine.Platform;

public sealed partial class MprisPlayer
{
    /// <summary>Answers the desktop's calls on the player object: properties, introspection, the player's methods.</summary>
    sealed class Handler(MprisPlayer player) : IPathMethodHandler
    {
        public string Path => ObjectPath;

        public bool HandlesChildPaths => false;

        /// <summary>
        /// Works synchronously, so the returned task is already complete. Exceptions outside the
        /// three filtered types pass on to the caller.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            try
            {
                Handle(context);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                // A malformed call gets an error; it must not cost the application its connection.
                player._log($"Media controls: {context.Request.MemberAsString} refused: {e.Message}");
                // A call gets at most one reply: the exception may come after one was sent, and a
                // caller that wants none must get no error either.
                if (!context.ReplySent && !context.NoReplyExpected)
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", e.Message);
            }
            return ValueTask.CompletedTask;
        }

        void Handle(MethodContext context)
        {
            // Introspection has an interface of its own that the switch lacks, so it must be
            // answered first or it would end as an unknown method.
            if (context.IsDBusIntrospectRequest)
            {
                context.ReplyIntrospectXml([IntrospectXml], Array.Empty<string>());
                return;
            }
            var request = context.Request;
            var iface = request.InterfaceAsString;
            var member = request.MemberAsString;
            switch (iface, member)
            {
                case (PropertiesInterface, "Get"):
                    Get(context);
                    break;
                case (PropertiesInterface, "GetAll"):
                    GetAll(context);
                    break;
                case (PropertiesInterface, "Set"):
                    // Rate and Volume stay 1: the application's own volume is the user's to set.
                    ReplyEmpty(context);
                    break;
                // Acknowledged without effect, in line with CanRaise and CanQuit, which read
                // false.
                case (RootInterface, "Raise" or "Quit"):
                    ReplyEmpty(context);
                    break;
                // When Command gives null the guard fails and matching goes on below; that is how
                // OpenUri gets its own answer.
                case (PlayerInterface, _) when Command(request) is { } command:
                    player.Raise(command.Command, command.PositionMs);
                    ReplyEmpty(context);
                    break;
                case (PlayerInterface, "OpenUri"):
                    context.ReplyError("org.freedesktop.DBus.Error.NotSupported", "Halvo plays only its own sessions");
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
        }

        /// <summary>The command a player method asks for; Seek and SetPosition carry their position.</summary>
        (MediaCommand Command, long PositionMs)? Command(Message request)
        {
            switch (request.MemberAsString)
            {
                case "PlayPause": return (MediaCommand.PlayPause, 0);
                case "Play": return (MediaCommand.Play, 0);
                case "Pause": return (MediaCommand.Pause, 0);
                case "Stop": return (MediaCommand.Stop, 0);
                case "Next": return (MediaCommand.Forward, 0);
                case "Previous": return (MediaCommand.Back, 0);
                case "Seek":
                {
                    // The player jumps as its ±15 s buttons do, whatever the offset's size.
                    var offset = request.GetBodyReader().ReadInt64();
                    // Only the sign counts: 5000000 gives Forward and -1 gives Back, both with
                    // position 0, since only SeekTo carries one.
                    return offset == 0 ? null : (offset > 0 ? MediaCommand.Forward : MediaCommand.Back, 0);
                }
                case "SetPosition":
                {
                    var reader = request.GetBodyReader();
                    // The body is read in order, so the track path must be consumed before the
                    // position behind it.
                    reader.ReadObjectPathAsString();
                    var us = reader.ReadInt64();
                    // The bus counts in microseconds, the player in milliseconds: 90500000 becomes
                    // 90500.
                    return us < 0 ? null : (MediaCommand.SeekTo, us / 1000);
                }
                default: return null;
            }
        }

        void Get(MethodContext context)
        {
            var reader = context.Request.GetBodyReader();
            var iface = reader.ReadString();
            var name = reader.ReadString();
            var writer = context.CreateReplyWriter("v");
            // A try/finally instead of a using declaration, because a using variable cannot be
            // passed by ref.
            try
            {
                // On false nothing was written, so the writer is dropped and an error goes out
                // instead.
                if (player.WriteProperty(ref writer, iface, name))
                    context.Reply(writer.CreateMessage());
                else
                    context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {name} on {iface}");
            }
            finally
            {
                writer.Dispose();
            }
        }

        void GetAll(MethodContext context)
        {
            // An unknown interface gets an empty dictionary here, where Get answers with an error.
            var iface = context.Request.GetBodyReader().ReadString();
            var names = iface switch
            {
                RootInterface => RootProperties,
                PlayerInterface => PlayerProperties,
                _ => [],
            };
            var writer = context.CreateReplyWriter("a{sv}");
            try
            {
                var dict = writer.WriteDictionaryStart();
                foreach (var name in names)
                {
                    Key(ref writer, name);
                    // The key is already written and the result is ignored, so each listed name
                    // needs a case in the player's property writers; otherwise its key would stand
                    // without a value.
                    player.WriteProperty(ref writer, iface, name);
                }
                writer.WriteDictionaryEnd(dict);
                context.Reply(writer.CreateMessage());
            }
            finally
            {
                writer.Dispose();
            }
        }

        static void ReplyEmpty(MethodContext context)
        {
            if (context.NoReplyExpected)
                return;
            // The null signature makes a reply without a body, which tells the caller only that
            // the call was accepted.
            using var writer = context.CreateReplyWriter(null);
            context.Reply(writer.CreateMessage());
        }
    }
}
