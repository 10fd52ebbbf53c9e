/*
 * Puts impostor programs on a loopback port and checks that the game neither takes them for its
 * server nor sends them account data. Each test copies the packaged content with a config naming
 * that port, lets InProcess.Choose decide which server to use, installs the chosen server's
 * CheckConnection on HttpRequest, and sends a request carrying the account and token through
 * SendAccount. Where an impostor was listening, the bytes it recorded are then searched for what
 * must not be there. InProcess.ProbeTimeout and HttpRequest.ConnectionCheck are static, so a test
 * that changes them puts them back in a finally block, or the change would reach later tests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmor.Engine;
using Velmor.Game.Tests.Net;
using Velmor.LocalServer;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// Programs on the game's port that try to pass for its server: a huge or endless answer to the
/// proof, the real server stopping and another program taking its port, another user's server run
/// from a copy of the data folder. Each impostor records every byte it was sent.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class ServerProofAttackTests
{
    /// <summary>
    /// Both values are searched for as plain text in what an impostor received, so they must be
    /// distinctive and must go into the request body unescaped.
    /// </summary>
    const string Account = "desktop-account-7f3a";
    const string Token = "provider-token-91c2e0";

    /// <summary>Listens on a port and keeps everything it is sent; <c>answer</c> writes what it says back after each request head.</summary>
    sealed class Impostor : IDisposable
    {
        readonly TcpListener listener;
        readonly Func<NetworkStream, CancellationToken, Task> answer;
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Written by the connection tasks and read by the test thread, so each access takes the
        /// lock on the stream itself.
        /// </summary>
        readonly MemoryStream received = new();

        public Impostor(int port, Func<NetworkStream, CancellationToken, Task> answer)
        {
            this.answer = answer;
            listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            // Started after the listener, so the port is already bound when the constructor
            // returns; a connection that comes before the first accept waits in the listener's
            // backlog.
            _ = Task.Run(Loop);
        }

        public string Received
        {
            get
            {
                lock (received) return Encoding.ASCII.GetString(received.ToArray());
            }
        }

        async Task Loop()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception)
                {
                    // Cancelling or stopping the listener in Dispose makes the pending accept
                    // throw, which is how the loop normally ends.
                    return;
                }
                // Each connection gets a task of its own, because an answer may never return and
                // must not keep the next connection from being accepted.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[8192];
                        var pending = new StringBuilder();
                        try
                        {
                            while (true)
                            {
                                int n = await stream.ReadAsync(buffer, stop.Token);
                                if (n == 0) return;
                                // Recorded before the answer runs, so these bytes are kept even
                                // when the answer never finishes or throws.
                                lock (received) received.Write(buffer, 0, n);
                                pending.Append(Encoding.ASCII.GetString(buffer, 0, n));
                                int end;
                                // A read may hold part of a head or several, so the text is
                                // gathered and cut at each blank line. With "GET / HTTP/1.1", a
                                // blank line and "GET" pending, the match is at 14, 18 characters
                                // are removed and "GET" waits for the next read. Bodies are not
                                // parsed: one stays pending in front of the next head.
                                while ((end = pending.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                                {
                                    pending.Remove(0, end + 4);
                                    await answer(stream, stop.Token);
                                }
                            }
                        }
                        catch (Exception)
                        {
                            // the game hung up: what it sent is recorded
                        }
                    }
                });
            }
        }

        public void Dispose()
        {
            // The token also ends reads and answers still running on open connections, which
            // stopping the listener alone would not do.
            stop.Cancel();
            listener.Stop();
        }
    }

    static Task Write(NetworkStream s, string text, CancellationToken c) => s.WriteAsync(Encoding.ASCII.GetBytes(text), c).AsTask();

    // endless bytes until the game hangs up (or 2 GB were written)
    static async Task Flood(NetworkStream s, CancellationToken c)
    {
        var chunk = new byte[1 << 16];
        Array.Fill(chunk, (byte)'a');
        // 2L << 30 is 2147483648, the Content-Length the first flood announces, reached in 32768
        // chunks of 65536 bytes. The L matters: as an int the shift gives a negative number and
        // the loop would write nothing.
        for (long sent = 0; sent < (2L << 30); sent += chunk.Length) await s.WriteAsync(chunk, c);
    }

    /// <summary>
    /// Each entry goes wrong in its own way: in size, framing, an unfinished head, silence, or a
    /// well-formed body of the wrong content. The name only labels assertion messages; the function
    /// runs once for each request head received.
    /// </summary>
    static readonly (string name, Func<NetworkStream, CancellationToken, Task> answer)[] Floods =
    {
        ("2 GB with its length", async (s, c) =>
        {
            await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 2147483648\r\n\r\n", c);
            await Flood(s, c);
        }),
        ("2 GB in chunks", async (s, c) =>
        {
            // A chunk starts with its size in hex: 10000 is 65536, the number of letters after it.
            // No zero-size chunk is sent, so the body has no end and the loop stops only when a
            // write throws.
            await Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n", c);
            while (true) await Write(s, "10000\r\n" + new string('b', 0x10000) + "\r\n", c);
        }),
        ("2 GB without a length", async (s, c) =>
        {
            // With neither a length nor chunks, only the closing of the connection marks the end
            // of the body, so a reader can't know the size beforehand.
            await Write(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", c);
            await Flood(s, c);
        }),
        ("a head that never ends", async (s, c) =>
        {
            // The blank line that closes the head is never sent, so a limit on the body alone
            // would not stop this one.
            await Write(s, "HTTP/1.1 200 OK\r\n", c);
            while (true) await Write(s, "X-Pad: " + new string('c', 1000) + "\r\n", c);
        }),
        ("an answer that never comes", async (_, c) => await Task.Delay(Timeout.Infinite, c)),
        ("a right length and a body past it", (s, c) => Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 64\r\n\r\n" + new string('d', 64) + "GET / HTTP/1.1\r\n\r\n", c)),
    };

    /// <summary>
    /// Copies the packaged content to a new temporary folder, so that the config can name the
    /// test's port without touching the packaged files. The caller deletes the folder.
    /// </summary>
    static string Content(int port)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmor-proof-attack", Guid.NewGuid().ToString("N"));
        var packaged = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(packaged, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(file, to, true);
        }
        // Written after the copy so that it replaces a packaged config of that name. WriteAllText
        // creates no folders, so "settings" has to come from the copy.
        File.WriteAllText(Path.Combine(root, "settings", "config_server.ini"), "server_url=http://127.0.0.1:" + port + "\nserver_key=local\n");
        return root;
    }

    /// <summary>The game's own transport (the engine's request, every connection checked as the program checks it) carrying the account and token.</summary>
    static HttpRequest SendAccount(HeadlessDriver driver, string url)
    {
        var request = HttpRequest.Post(url + "/api/v1/users/create", "{\"account\":\"" + Account + "\",\"providerToken\":\"" + Token + "\"}");
        request.timeout = 20;
        request.SendWebRequest();
        // The headless world is stepped while waiting, and the 30 s are real time, so a request
        // that hangs fails the assertion below instead of blocking the run. The request returned
        // has ended but may have failed: callers check its result.
        var clock = Stopwatch.StartNew();
        while (!request.isDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(2);
            driver.Step(0.01f);
        }
        Assert.True(request.isDone, "the request did not end");
        return request;
    }

    [Fact]
    public void AHugeEndlessOrSlowAnswerToTheProofIsNotProven_TheGameStartsItsOwnServer_AndTheImpostorGetsOnlyTheQuestion()
    {
        int port = LoopbackServer.FreePort();
        var content = Content(port);
        // Lies inside the content copy, so deleting that copy at the end removes the data folder
        // too.
        var home = Path.Combine(content, "home");
        var before = InProcess.ProbeTimeout;
        // Keeps the silent and endless answers well inside the 15 s allowed below for each choice.
        InProcess.ProbeTimeout = TimeSpan.FromSeconds(2);
        using var driver = HeadlessDriver.Start();
        try
        {
            foreach (var (name, answer) in Floods)
            {
                // Every round binds the same port, which works because the impostor is disposed at
                // the end of its round.
                using var impostor = new Impostor(port, answer);
                var memory = GC.GetTotalMemory(false);
                var clock = Stopwatch.StartNew();
                using var chosen = InProcess.Choose(content, home);
                Assert.True(chosen.Started != null, name + ": " + chosen.Reason);
                Assert.NotEqual("http://127.0.0.1:" + port, chosen.Url);
                Assert.Null(chosen.Failure);
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), name + " held the start for " + clock.Elapsed);
                // 64 << 20 is 64 MB, far below the 2 GB offered, so buffering a whole flood would
                // show here.
                Assert.True(GC.GetTotalMemory(false) - memory < 64 << 20, name + " made the proof keep its answer");

                HttpRequest.ConnectionCheck = chosen.CheckConnection;
                try
                {
                    // the game's requests go to its own, proven, server
                    Assert.NotEqual(HttpResult.ConnectionError, SendAccount(driver, chosen.Url).result);
                    // and the packaged address, should anything ask it, is refused before a byte of the request goes out
                    var refused = SendAccount(driver, "http://127.0.0.1:" + port);
                    Assert.Equal(HttpResult.ConnectionError, refused.result);
                }
                finally
                {
                    HttpRequest.ConnectionCheck = null;
                }
                var got = impostor.Received;
                // Shows that the impostor really was asked; without it the absence checks below
                // would also pass if nothing had ever connected.
                Assert.Contains("GET /server-proof?nonce=", got);
                Assert.DoesNotContain(Account, got);
                Assert.DoesNotContain(Token, got);
                Assert.DoesNotContain("/api/", got);
            }
        }
        finally
        {
            InProcess.ProbeTimeout = before;
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void AProvenServerThatStopsIsNotFollowed_WhateverTakesItsPortGetsOnlyTheQuestion()
    {
        int port = LoopbackServer.FreePort();
        var content = Content(port);
        var home = Path.Combine(content, "home");
        using var driver = HeadlessDriver.Start();
        try
        {
            // Runs on the port the config names and over the same home folder that Choose is
            // given. Choose is expected to accept it, hence no Started server and the packaged
            // address as Url.
            var real = GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:" + port, ContentFolder = content, DataFolder = home });
            using var chosen = InProcess.Choose(content, home);
            Assert.Null(chosen.Started);
            Assert.Equal("http://127.0.0.1:" + port, chosen.Url);
            HttpRequest.ConnectionCheck = chosen.CheckConnection;
            try
            {
                // the proven server answers (a request it refuses is still its answer)
                var first = SendAccount(driver, chosen.Url);
                Assert.NotEqual(HttpResult.ConnectionError, first.result);

                // Must come before the impostor is created, which needs the port free. The
                // connection check stays installed, so the same chosen server now meets a
                // different program.
                real.Dispose();
                using var impostor = new Impostor(port, (s, c) => Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 64\r\n\r\n" + new string('e', 64), c));
                // Repeated so that an address proven earlier, or already refused once, can't slip
                // through on a later attempt.
                for (int i = 0; i < 3; i++)
                    Assert.Equal(HttpResult.ConnectionError, SendAccount(driver, chosen.Url).result);
                var got = impostor.Received;
                Assert.Contains("GET /server-proof?nonce=", got);
                Assert.DoesNotContain(Account, got);
                Assert.DoesNotContain(Token, got);
                Assert.DoesNotContain("/api/", got);
            }
            finally
            {
                HttpRequest.ConnectionCheck = null;
            }
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void WithNoServerToBeHadTheGameNamesTheReasonAndProvesNothingElse()
    {
        int port = LoopbackServer.FreePort();
        var content = Content(port);
        var home = Path.Combine(content, "home");
        Directory.CreateDirectory(home);
        using var driver = HeadlessDriver.Start();
        try
        {
            // a secret that is a directory: no server of this folder can start, on any port
            Directory.CreateDirectory(Path.Combine(home, Velmor.LocalServer.Files.ServerSecret.FileName));
            // Occupies the packaged address with a plain 200 answer, so the game has neither a
            // proven server there nor, with the secret blocked, one of its own.
            using var impostor = new Impostor(port, (s, c) => Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok", c));
            using var chosen = InProcess.Choose(content, home);
            Assert.Null(chosen.Started);
            Assert.Null(chosen.Url);
            Assert.Contains("server.secret", chosen.Failure);
            Assert.Contains("not a regular file", chosen.Failure);
            // The check is expected to work even when no server was chosen: it then refuses the
            // packaged address as well.
            HttpRequest.ConnectionCheck = chosen.CheckConnection;
            try
            {
                Assert.Equal(HttpResult.ConnectionError, SendAccount(driver, "http://127.0.0.1:" + port).result);
            }
            finally
            {
                HttpRequest.ConnectionCheck = null;
            }
            Assert.DoesNotContain(Token, impostor.Received);
            Assert.DoesNotContain("/api/", impostor.Received);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
