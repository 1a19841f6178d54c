using System.Net;
using System.Net.Sockets;
using Updraft.Engine;
using Updraft.Protocol;

namespace Updraft.Game.Online;

public sealed partial class Client
{
    /// <summary>
    /// The position side: a UDP socket bound to the TCP connection's local port number and connected to the server,
    /// so it takes datagrams from the server only. A server datagram is [length: int][message id: int][fields];
    /// a datagram to the server carries the client id in front.
    /// </summary>
    public sealed class UDP
    {
        public UdpClient? socket;
        public IPEndPoint? endPoint;
        // The completions run on worker threads; this side works for the game that made it.
        readonly GameState game = GameState.Current;

        public UDP(IPEndPoint remote)
        {
            endPoint = remote;
        }

        /// <summary>Binds, connects, starts receiving and sends the 4-byte hello that tells the server where to send.</summary>
        public void Connect(int localPort)
        {
            socket = OpenSocket(localPort);
            socket.Connect(endPoint!);
            socket.BeginReceive(ReceiveCallback, socket);
            using var packet = new Packet();
            SendData(packet);
        }

        static UdpClient OpenSocket(int port)
        {
            try
            {
                return new UdpClient(port);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                // The TCP connection's port number can be held for datagrams by another program; any free port
                // serves, since the server learns it from the hello.
                Log.Write($"UDP port {port} is in use; the datagrams take another");
                return new UdpClient(0);
            }
        }

        /// <summary>Puts the client id in front and sends; without a socket nothing is sent.</summary>
        public void SendData(Packet packet)
        {
            try
            {
                packet.InsertInt(myId);
                if (socket != null)
                {
                    var s = socket;
                    s.BeginSend(packet.ToArray(), packet.Length(), SendCallback, s);
                }
            }
            catch (Exception e)
            {
                Repeats.Write(string.Format("Error while sending UDP data to server: {0}", Describe(e)));
            }
        }

        void SendCallback(IAsyncResult result)
        {
            using var running = game.Run();
            try
            {
                ((UdpClient)result.AsyncState!).EndSend(result);
            }
            catch (Exception e)
            {
                Repeats.Write(string.Format("Error while sending UDP data to server: {0}", Describe(e)));
            }
        }

        void ReceiveCallback(IAsyncResult result)
        {
            using var running = game.Run();
            var s = (UdpClient)result.AsyncState!;
            try
            {
                var from = endPoint;
                var data = s.EndReceive(result, ref from);
                endPoint = from;
                s.BeginReceive(ReceiveCallback, s);
                if (data.Length < 4)
                {
                    if (IsCurrent())
                        Client.Disconnect();
                    return;
                }
                HandleData(data);
            }
            catch (Exception)
            {
                if (IsCurrent())
                    Disconnect();
            }
        }

        bool IsCurrent() => Client.udp == this && isConnected;

        /// <summary>Queues the message of one datagram; bytes behind its length are ignored, a length beyond them fails.</summary>
        public void HandleData(byte[] data)
        {
            using var running = game.Run();
            using var packet = new Packet(data);
            var packetLength = packet.ReadInt();
            QueueMessage(packet.ReadBytes(packetLength));
        }

        /// <summary>Closes the whole connection, then lets go of this side's socket and address.</summary>
        public void Disconnect()
        {
            if (Client.udp == this)
                Client.Disconnect();
            socket?.Close();
            socket = null;
            endPoint = null;
        }
    }
}
