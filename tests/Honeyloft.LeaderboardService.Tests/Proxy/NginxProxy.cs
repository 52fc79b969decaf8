/*
 * Puts a real nginx with TLS in front of a service under test. StartAsync prepares a temporary
 * prefix with certificate and configuration, starts nginx on a free port and returns once it
 * accepts connections; DisposeAsync stops it and deletes the prefix. ClientFrom makes clients that
 * connect from chosen loopback addresses, which nginx passes on in X-Forwarded-For.
 * NginxFactAttribute skips tests where nginx is missing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Honeyloft.LeaderboardService.Tests.Proxy;

/// <summary>
/// Debian's nginx in front of a service, terminating TLS with a self-signed certificate, as an
/// operator puts it there. The instance is the test's own: its own prefix, configuration and pid
/// file in a temporary folder, a free loopback port, in the foreground, and stopped with the test;
/// the system's nginx is never touched.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class NginxProxy : IAsyncDisposable
{
    /// <summary>
    /// NginxFactAttribute checks for the same path, so the two must be changed together.
    /// </summary>
    public const string Program = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly string _prefix;

    private NginxProxy(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseAddress = $"https://127.0.0.1:{port}";
    }

    public string BaseAddress { get; }

    /// <summary>
    /// Takes the base address of a running service. A start that fails disposes what was set up and
    /// throws, so the caller owns a proxy only when one is returned.
    /// </summary>
    public static async Task<NginxProxy> StartAsync(string upstream)
    {
        // A new temporary directory is open to its owner alone; the mode set below, 755, lets
        // others enter and read but not write.
        string prefix = Directory.CreateTempSubdirectory("honeyloft-nginx-").FullName;
        // The workers run as nobody when the tests run as root: they must reach the prefix.
        File.SetUnixFileMode(prefix, (UnixFileMode)0b111_101_101);
        WriteCertificate(prefix);
        int port = FreePort();
        string upstreamHost = new Uri(upstream).Authority;
        // With two dollar signs, single braces are nginx's own and double braces insert values.
        // The temporary paths keep nginx out of the system's directories, and X-Forwarded-For is
        // set to the connecting address, replacing whatever the client sent.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/client_body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server {
                    listen 127.0.0.1:{{port}} ssl;
                    ssl_certificate {{prefix}}/proxy.crt;
                    ssl_certificate_key {{prefix}}/proxy.key;
                    location / {
                        proxy_pass http://{{upstreamHost}};
                        proxy_set_header X-Forwarded-For $remote_addr;
                        proxy_set_header X-Forwarded-Proto $scheme;
                    }
                }
            }
            """);
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // "daemon off;" keeps the master in the foreground, so the process started here is the one
        // to watch and to signal.
        foreach (string arg in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-g", "daemon off;" })
        {
            start.ArgumentList.Add(arg);
        }
        Process process = Process.Start(start)!;
        var proxy = new NginxProxy(process, prefix, port);
        // Tries up to 100 times with 50 ms between refused attempts, so about five seconds in all.
        for (int attempt = 0; attempt < 100; attempt++)
        {
            if (process.HasExited)
            {
                // The error text has to be read before DisposeAsync, which disposes the process
                // and its streams.
                string error = await process.StandardError.ReadToEndAsync();
                await proxy.DisposeAsync();
                throw new InvalidOperationException("nginx did not start: " + error);
            }
            try
            {
                // A plain TCP connection is enough to show that nginx is listening; no TLS
                // handshake is made.
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return proxy;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        await proxy.DisposeAsync();
        throw new InvalidOperationException("nginx did not listen on port " + port);
    }

    /// <summary>
    /// A client of the proxy from a loopback address of its own (127.0.0.N): to nginx, and so to the
    /// service behind it, each is another player's computer. It trusts the proxy's certificate.
    /// </summary>
    public static HttpClient ClientFrom(string address, CookieContainer? cookies = null)
    {
        // Redirects are returned to the test instead of being followed, and cookies are kept only
        // when the caller passes a container.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = cookies is not null,
            CookieContainer = cookies ?? new CookieContainer(),
            SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until the stream takes ownership, nothing else would close the socket after
                    // a failed bind or connect.
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler);
    }

    /// <summary>
    /// Writes proxy.crt and proxy.key as PEM, under the names the configuration refers to.
    /// </summary>
    private static void WriteCertificate(string prefix)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The address the clients connect to is entered as an alternative name, where TLS clients
        // look for it.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using X509Certificate2 certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(Path.Combine(prefix, "proxy.crt"), certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(prefix, "proxy.key"), key.ExportPkcs8PrivateKeyPem());
    }

    /// <summary>
    /// Port 0 makes the system choose; the number is read while the listener is open, and leaving
    /// the method releases the port for nginx.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // SIGQUIT is nginx's graceful stop; its workers go with the master.
            using (Process quit = Process.Start("kill", ["-QUIT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await quit.WaitForExitAsync();
            }
            // A graceful stop waits for open connections, so after ten seconds the whole process
            // tree is killed instead.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        _process.Dispose();
        // Comes last, because nginx uses its files in the prefix until it ends.
        Directory.Delete(_prefix, recursive: true);
    }
}

/// <summary>A test that needs Debian's nginx (CI installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped, with this reason, instead of
        // running it.
        if (!File.Exists("/usr/sbin/nginx"))
        {
            Skip = "nginx is not installed (apt-get install nginx).";
        }
    }
}
