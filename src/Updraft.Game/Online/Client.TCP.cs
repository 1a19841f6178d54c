using System.Net.Sockets;
using Updraft.Engine;
using Updraft.Protocol;

namespace Updraft.Game.Online;

public sealed partial class Client
{
    /// <summary>
    /// The reliable side: connects, reads the stream on worker threads and cuts it into frames of
    /// [length: int][message id: int, fields]. Reads of one socket complete one after another, so the
    /// accumulating packet needs no lock.
    /// </summary>
    public sealed class TCP
    {
        /// <summary>What <see cref="HandleData"/> asks of the accumulating packet once a read is cut into frames.</summary>
        public enum Outcome
        {
            /// <summary>Nothing left worth keeping: empty the packet.</summary>
            Empty,
            /// <summary>An unfinished frame: put the read position back on its length field.</summary>
            StepBack,
            /// <summary>The front of a length field cut by the stream: keep the packet as it is.</summary>
            Unchanged,
        }

        public TcpClient? socket;
        public NetworkStream? stream;
        public Packet? receivedData;
        public byte[]? receiveBuffer;
        /// <summary>A failed connect to this machine starts the local server instead of giving up (once).</summary>
        public bool MayStartLocalServer;
        // The completions run on worker threads; this side works for the game that made it.
        readonly GameState game = GameState.Current;

        public void Connect()
        {
            socket = new TcpClient
            {
                ReceiveBufferSize = kBufferSize,
                SendBufferSize = kBufferSize,
            };
            receiveBuffer = new byte[kBufferSize];
            Log.Write("Instance try to connect to server with ip: " + ip);
            try
            {
                socket.BeginConnect(ip, port, ConnectCallback, socket);
            }
            catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
            {
                Repeats.Write(string.Format("Exception: {0}", Describe(e)));
                isConnected = false;
                Log.Write("Not connected");
            }
        }

        void ConnectCallback(IAsyncResult result)
        {
            using var running = game.Run();
            var client = (TcpClient)result.AsyncState!;
            try
            {
                client.EndConnect(result);
            }
            catch (Exception e)
            {
                // Refused is the usual answer when no server runs yet; the reason is enough, the stack says nothing.
                Repeats.Write(string.Format("Exception: {0}", Describe(e)));
            }
            // A connection that was given up and replaced while it was connecting must not touch its successor.
            if (Client.tcp != this)
                return;
            if (!client.Connected)
            {
                if (MayStartLocalServer && isConnected)
                {
                    MayStartLocalServer = false;
                    StartLocalServerThenConnect(this);
                    return;
                }
                isConnected = false;
                Log.Write("Not connected");
                return;
            }
            stream = client.GetStream();
            receivedData = new Packet();
            stream.BeginRead(receiveBuffer!, 0, kBufferSize, ReceiveCallback, stream);
        }

        /// <summary>Writes a finished frame; the caller has put the length in front. Without a socket nothing is sent.</summary>
        public void SendData(Packet packet)
        {
            try
            {
                if (socket != null)
                {
                    var s = stream ?? throw new InvalidOperationException("the connection to the server is not established");
                    s.BeginWrite(packet.ToArray(), 0, packet.Length(), WriteCallback, s);
                }
            }
            catch (Exception e)
            {
                Repeats.Write(string.Format("Error while sending TCP data to server: {0}", Describe(e)));
            }
        }

        void WriteCallback(IAsyncResult result)
        {
            using var running = game.Run();
            try
            {
                ((NetworkStream)result.AsyncState!).EndWrite(result);
            }
            catch (Exception e)
            {
                Repeats.Write(string.Format("Error while sending TCP data to server: {0}", Describe(e)));
            }
        }

        void ReceiveCallback(IAsyncResult result)
        {
            using var running = game.Run();
            var s = (NetworkStream)result.AsyncState!;
            try
            {
                var byteLength = s.EndRead(result);
                if (byteLength <= 0)
                {
                    if (IsCurrent())
                        Client.Disconnect();
                    return;
                }
                var data = new byte[byteLength];
                Array.Copy(receiveBuffer!, data, byteLength);
                Receive(data);
                s.BeginRead(receiveBuffer!, 0, kBufferSize, ReceiveCallback, s);
            }
            catch (Exception e)
            {
                // A read that fails because the game closed the connection itself is no error worth reporting.
                if (!IsCurrent())
                    return;
                Console.WriteLine(string.Format("error receiving TCP data: {0}", e));
                Disconnect();
            }
        }

        bool IsCurrent() => Client.tcp == this && isConnected;

        /// <summary>Cuts the new bytes into frames, queues each, and applies the framing outcome to the packet.</summary>
        public void Receive(byte[] data)
        {
            var packet = receivedData ?? throw new InvalidOperationException("the connection to the server is not established");
            switch (HandleData(data))
            {
                case Outcome.Empty:
                    packet.Reset(true);
                    break;
                case Outcome.StepBack:
                    packet.Reset(false);
                    break;
                case Outcome.Unchanged:
                    break;
            }
        }

        /// <summary>
        /// Appends the bytes behind what the packet still holds and queues every complete frame for the main thread.
        /// A length of 0 or less drops the rest of the read.
        /// </summary>
        public Outcome HandleData(byte[] data)
        {
            using var running = game.Run();
            var packet = receivedData ?? throw new InvalidOperationException("the connection to the server is not established");
            var packetLength = 0;
            packet.SetBytes(data);
            if (packet.UnreadLength() >= 4)
            {
                packetLength = packet.ReadInt();
                if (packetLength <= 0)
                    return Outcome.Empty;
            }
            while (packetLength > 0 && packetLength <= packet.UnreadLength())
            {
                QueueMessage(packet.ReadBytes(packetLength));
                packetLength = 0;
                if (packet.UnreadLength() >= 4)
                {
                    packetLength = packet.ReadInt();
                    if (packetLength <= 0)
                        return Outcome.Empty;
                }
            }
            if (packetLength == 0)
                return packet.UnreadLength() == 0 ? Outcome.Empty : Outcome.Unchanged;
            if (packetLength == 1)
                return Outcome.Empty;
            return Outcome.StepBack;
        }

        /// <summary>Closes the whole connection, then lets go of this side's socket and buffers.</summary>
        public void Disconnect()
        {
            if (Client.tcp == this)
                Client.Disconnect();
            socket?.Close();
            socket = null;
            stream = null;
            receivedData = null;
            receiveBuffer = null;
        }
    }
}
