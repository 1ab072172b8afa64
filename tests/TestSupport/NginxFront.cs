using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Halvo.TestSupport;

/// <summary>
/// nginx (Debian's) on a free loopback port in front of back-end instances, with the deployment's own proxy settings
/// (tools/deploy/nginx/halvo-locations.conf) and the same upstream parameters as the sample site. Its access log names
/// the instance that answered each request. Optionally serves one static file at /static.txt (a yardstick). Stopped
/// by the master's process id.
/// </summary>
public sealed class NginxFront : IDisposable
{
    readonly Process _process;
    readonly ScratchFolder _prefix;

    NginxFront(Process process, ScratchFolder prefix, Uri address)
    {
        _process = process;
        _prefix = prefix;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>One line per request: the upstream address(es) tried, the status, the method and the path.</summary>
    public string AccessLog => _prefix.File("access.log");

    /// <summary>The nginx binary, or null when Debian's nginx (nginx-light) is not installed.</summary>
    public static string? Binary => OnPath.Find("nginx");

    /// <summary>The repository's deployment folder (tools/deploy), found above the running program.</summary>
    public static string DeployFolder() => Path.Combine(Repository.Root, "tools", "deploy");

    /// <param name="upstreamPorts">The instances' loopback ports.</param>
    /// <param name="contentFolder">The content folder whose cdn/ nginx serves from the disk.</param>
    /// <param name="workers">nginx worker processes.</param>
    /// <param name="cpus">A taskset list of the cores nginx may use; null for any.</param>
    public static async Task<NginxFront> StartAsync(IEnumerable<int> upstreamPorts, string contentFolder, int workers = 2, string? cpus = null)
    {
        var nginx = Binary ?? throw new InvalidOperationException("nginx is not installed: apt-get install nginx-light");
        var ports = upstreamPorts.ToList();
        // A free port can be taken by someone else between our look and nginx's bind: then take another.
        for (var attempt = 0; ; attempt++)
        {
            var prefix = new ScratchFolder();
            var port = FreePort();
            File.WriteAllText(prefix.File("static.txt"), "ok\n");
            File.WriteAllText(prefix.File("nginx.conf"), Config(prefix.Path, port, ports, contentFolder, workers));
            var psi = new ProcessStartInfo(cpus is null ? nginx : "taskset") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            var command = new[] { "-p", prefix.Path, "-c", prefix.File("nginx.conf"), "-e", prefix.File("error.log") }.AsEnumerable();
            if (cpus is not null) command = new[] { "-c", cpus, nginx }.Concat(command);
            foreach (var a in command)
                psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var address = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!process.HasExited && DateTime.UtcNow < deadline && !Listening(port))
                await Task.Delay(20);
            if (!process.HasExited && Listening(port))
                return new NginxFront(process, prefix, address);
            var log = File.Exists(prefix.File("error.log")) ? File.ReadAllText(prefix.File("error.log")) : "";
            if (!process.HasExited) process.Kill();
            prefix.Dispose();
            if (attempt < 3 && log.Contains("Address already in use", StringComparison.Ordinal)) continue;
            throw new InvalidOperationException("nginx did not start:\n" + log);
        }
    }

    static string Config(string prefix, int port, List<int> upstreams, string content, int workers)
    {
        var locations = Path.Combine(DeployFolder(), "nginx", "halvo-locations.conf");
        var servers = string.Concat(upstreams.Select(p => $"        server 127.0.0.1:{p.ToString(CultureInfo.InvariantCulture)} max_fails=1 fail_timeout=10s;\n"));
        return $$"""
            daemon off;
            master_process on;
            worker_processes {{workers.ToString(CultureInfo.InvariantCulture)}};
            pid {{prefix}}/nginx.pid;
            events { worker_connections 4096; }
            http {
                log_format halvo '$upstream_addr $status $request_method $uri';
                access_log {{prefix}}/access.log halvo;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                upstream halvo_backend {
            {{servers}}        keepalive 128;
                }
                server {
                    listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                    server_name localhost;
                    location = /static.txt { root {{prefix}}; access_log off; }
                    set $halvo_content {{content}};
                    include {{locations}};
                }
            }
            """;
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    static bool Listening(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _ = kill(_process.Id, 15);
            if (!_process.WaitForExit(10_000))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }
        _process.Dispose();
        _prefix.Dispose();
    }

    [DllImport("libc")]
    static extern int kill(int pid, int signal);
}
