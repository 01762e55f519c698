/*
 * Takes a package through its whole life against real folders and a scripted local HTTP host:
 * initialise, update the manifest, download, load, clear. Most tests obtain a package, pass each
 * operation through Done to get it finished, and check it with Succeeded or by its error text. The
 * host's scripts and request counts show what went over the wire, and the cache, Temp and
 * Manifests folders show what was kept. AssetManager.Reset followed by Initialize plays a restart
 * of the application in the middle of a test, with the sandbox left on disk.
 */
using System.Text;
using Launcher;
using Platform.Assets;
using TestSupport.Http;

namespace Platform.Tests.Assets;

[Collection(PlatformState.Name)]
public sealed class PackageTests : AssetTestBase
{
    [Fact]
    public async Task Initialises_and_loads_in_all_three_play_modes()
    {
        // Editor simulation: the staged source folder, read directly.
        AssetManager.EditorSourceRoot = Layout.SourceFolder;
        var editor = AssetManager.CreatePackage("Main");
        Succeeded(await Done(editor.InitializeAsync(new EditorSimulationParameters { SourceFolder = AssetManager.SimulateBuild("Main") })));
        // Editor simulation accepts a version that was never built, and there is nothing to
        // download, because assets come straight from the source folder.
        Succeeded(await Done(editor.UpdateManifestAsync("9.9.9")));
        Assert.Equal(0, editor.CreateDownloader(10, 3, 60).TotalDownloadCount);
        var names = await Done(editor.LoadAssetAsync<TextAsset>("AOTAssemblyNames"));
        Succeeded(names);
        Assert.Equal("Platform.dll", names.GetAssetObject<TextAsset>()!.Text);

        // Offline: the packaged copy, decoded through the game's service.
        AssetManager.Reset();
        AssetManager.Initialize();
        Application.PackagedAssetsPath = Layout.PackagedFolder;
        PackagedSettings.Reset();
        var offline = AssetManager.CreatePackage("Main");
        // The table as the client reads it: the packaged setting the builder wrote.
        var dec = new SubstitutionDecryption(ByteSubstitution.FromSettings());
        Succeeded(await Done(offline.InitializeAsync(new OfflineParameters { DecryptionServices = dec })));
        Assert.Equal("1.0.0", offline.ActiveVersion);
        Assert.Equal(0, offline.CreateDownloader(10, 3, 60).TotalDownloadCount);
        var tips = await Done(offline.LoadAssetAsync<TextAsset>("LoadingTips"));
        Succeeded(tips);
        Assert.Equal(File.ReadAllText(Path.Combine(Layout.SourceFolder, "Main", "LoadingTips.txt")), tips.GetAssetObject<TextAsset>()!.Text);
        // Only one bundle has been loaded so far, so the decryption service must have opened
        // exactly one stream; the manifest and the empty downloader add none.
        Assert.Equal(1, dec.StreamsOpened);

        // Remote host: nothing until the manifest is fetched and the files downloaded.
        AssetManager.Reset();
        AssetManager.Initialize();
        // Nothing is put into this folder, so the remote package finds no packaged manifest and
        // starts without an active version. With the real packaged folder it would start at 1.0.0.
        Application.PackagedAssetsPath = Path.Combine(Dir, "packaged");
        var remote = await RemotePackage();
        Assert.Null(remote.ActiveVersion);
        Succeeded(await Done(remote.UpdateManifestAsync("1.0.0")));
        var d = remote.CreateDownloader(10, 3, 60);
        d.BeginDownload();
        Succeeded(await Done(d));
        var code = await Done(remote.LoadAssetAsync<TextAsset>("GameCode.dll"));
        Succeeded(code);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Layout.SourceFolder, "Main", "GameCode.dll.bytes")), code.GetAssetObject<TextAsset>()!.Bytes);
    }

    /// <summary>
    /// The sizes cover a single byte, values just below, on and just above 32, and a large buffer,
    /// so that the ends of reads fall at different places in the bundle. Decoding must not depend
    /// on where a read stops.
    /// </summary>
    [Theory]
    [InlineData(1u)]
    [InlineData(31u)]
    [InlineData(32u)]
    [InlineData(33u)]
    [InlineData(1024u)]
    public async Task Encoded_bundles_read_whole_through_any_read_buffer_size(uint bufferSize)
    {
        Application.PackagedAssetsPath = Layout.PackagedFolder;
        var p = AssetManager.CreatePackage("Main");
        Succeeded(await Done(p.InitializeAsync(new OfflineParameters { DecryptionServices = new SubstitutionDecryption(Deployments.SharedTable, bufferSize) })));
        // One binary asset and one short text asset, both compared byte by byte with the source,
        // so a lost tail or a doubled block shows.
        foreach (var (name, file) in new[] { ("GameCode.dll", "GameCode.dll.bytes"), ("AOTAssemblyNames", "AOTAssemblyNames.txt") })
        {
            var h = await Done(p.LoadAssetAsync<TextAsset>(name));
            Succeeded(h);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Layout.SourceFolder, "Main", file)), h.GetAssetObject<TextAsset>()!.Bytes);
        }
    }

    [Fact]
    public async Task Initialisation_fails_clearly_without_its_source()
    {
        // The same package object goes through all three failures and the final success, which
        // shows that a refused attempt leaves no state behind that blocks the next one.
        var p = AssetManager.CreatePackage("Main");
        var editor = await Done(p.InitializeAsync(new EditorSimulationParameters { SourceFolder = Path.Combine(Dir, "nowhere") }));
        Assert.Equal(OperationStatus.Failed, editor.Status);
        Assert.Contains("does not exist", editor.Error);

        var offline = await Done(p.InitializeAsync(new OfflineParameters()));
        Assert.Equal(OperationStatus.Failed, offline.Status);
        Assert.Contains("no packaged copy", offline.Error);

        // An empty address and one that is not HTTP are refused at initialisation already, before
        // any request is made.
        var remote = await Done(p.InitializeAsync(new RemoteHostParameters { DefaultHostServer = "", FallbackHostServer = "ftp://x" }));
        Assert.Equal(OperationStatus.Failed, remote.Status);
        Assert.False(p.IsInitialized);

        // A failed initialisation can be repeated.
        Succeeded(await Done(p.InitializeAsync(Remote())));
    }

    [Fact]
    public async Task Manifest_update_saves_the_version_and_fails_clearly()
    {
        var p = await RemotePackage();
        var ok = await Done(p.UpdateManifestAsync("1.0.0", saveVersion: true, timeoutSeconds: 10));
        Succeeded(ok);
        Assert.Equal("1.0.0", p.ActiveVersion);
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(p.SandboxFolder, "Main.version")));

        // The host has no such manifest, so the update ends with 404. The version that was active
        // before stays active, and the game can go on with it.
        var missing = await Done(p.UpdateManifestAsync("2.0.0"));
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("HTTP 404", missing.Error);
        Assert.Equal("1.0.0", p.ActiveVersion);

        var bad = await Done(p.UpdateManifestAsync("../1.0.0"));
        Assert.Equal(OperationStatus.Failed, bad.Status);

        // A saved version that is not a plain name is ignored, never used as a path.
        var saved = Path.Combine(p.SandboxFolder, "Main.version");
        File.WriteAllText(saved, "../../../escape");
        AssetManager.Reset();
        AssetManager.Initialize();
        Assert.Null((await RemotePackage()).ActiveVersion);
        // Puts the good version back, since the restart below reads this file to find its
        // manifest.
        File.WriteAllText(saved, "1.0.0");

        // The next run starts from the saved manifest without asking the host.
        AssetManager.Reset();
        AssetManager.Initialize();
        // The count is taken before the restart. If it is unchanged at the end, neither the
        // initialisation nor the update to the version already active has asked the host.
        int before = Host.Requests.Count;
        var again = await RemotePackage();
        Assert.Equal("1.0.0", again.ActiveVersion);
        Succeeded(await Done(again.UpdateManifestAsync("1.0.0")));
        Assert.Equal(before, Host.Requests.Count);
    }

    [Fact]
    public async Task Manifest_update_times_out_and_tries_the_fallback_host()
    {
        // Every request now hangs, so only the one-second limit can end the update. The bound of
        // ten seconds below is wide on purpose: it catches a limit that is ignored without failing
        // on a slow machine.
        Host.Answer = _ => Fault.Stall();
        var p = await RemotePackage();
        var started = DateTime.UtcNow;
        var op = await Done(p.UpdateManifestAsync("1.0.0", timeoutSeconds: 1));
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("no answer within 1 s", op.Error);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));

        // Default host down, fall-back host up.
        AssetManager.Reset();
        AssetManager.Initialize();
        // The host has to answer again from here on, because it serves as the fall-back while the
        // default address points to a port where nothing is expected to listen.
        Host.ClearScripts();
        var q = AssetManager.CreatePackage("Main");
        Succeeded(await Done(q.InitializeAsync(new RemoteHostParameters
        {
            DecryptionServices = new SubstitutionDecryption(Deployments.SharedTable),
            DefaultHostServer = "http://127.0.0.1:1/Android",
            FallbackHostServer = HostUrl,
        })));
        Succeeded(await Done(q.UpdateManifestAsync("1.0.0")));
    }

    [Fact]
    public async Task Downloads_every_missing_file_with_progress()
    {
        var p = await RemotePackage();
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        var manifest = p.ActiveManifest!;
        var d = p.CreateDownloader(maxConcurrent: 2, retries: 3, timeoutSeconds: 30);
        // Nothing is cached and no query service vouches for packaged files, so every asset of the
        // manifest counts as missing.
        Assert.Equal(manifest.Assets.Count, d.TotalDownloadCount);
        Assert.Equal(manifest.Assets.Sum(a => a.Size), d.TotalDownloadBytes);

        var progress = new List<(int, int, long, long)>();
        bool? over = null;
        // The lock keeps the list intact should reports arrive from more than one thread, as two
        // downloads may run at once here.
        d.OnDownloadProgress = (tc, cc, tb, cb) => { lock (progress) progress.Add((tc, cc, tb, cb)); };
        d.OnDownloadOver = ok => over = ok;
        d.OnDownloadError = (f, e) => Assert.Fail($"{f}: {e}");
        d.BeginDownload();
        Succeeded(await Done(d));

        Assert.True(over);
        // The tuple is total count, current count, total bytes, current bytes. The last report
        // must show both pairs equal, and no earlier one may exceed its total.
        Assert.Equal((d.TotalDownloadCount, d.TotalDownloadCount, d.TotalDownloadBytes, d.TotalDownloadBytes), progress[^1]);
        Assert.All(progress, e => Assert.True(e.Item2 <= e.Item1 && e.Item4 <= e.Item3));
        Assert.Equal(manifest.Assets.Select(a => a.File).Order(), CacheFiles(p));
        Assert.Empty(Directory.GetFiles(Path.Combine(p.SandboxFolder, "Temp")));

        // Everything is cached now: a new downloader has nothing to do.
        Assert.Equal(0, p.CreateDownloader(2, 3, 30).TotalDownloadCount);
    }

    [Fact]
    public async Task Failing_cut_and_stalled_requests_are_retried_and_never_cached()
    {
        // Shortens the wait for a silent connection to 0.3 s, so the stalled request is given up
        // quickly and retried well within the 30 s limit.
        PackagedSettings.Override(NetSettings.DownloadStallKey, "0.3");
        var p = await RemotePackage();
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        var files = p.ActiveManifest!.Assets.Select(a => a.File).ToArray();
        var cut = p.ActiveManifest!.Find("GameCode.dll")!.File;
        // The faulty files are picked so that no two roles fall on the same one; otherwise the
        // request counts below could not be tied to a single fault.
        var stalled = files.First(f => f != cut);
        var failing = files.Where(f => f != cut && f != stalled).Take(2).ToArray();
        Host.Script(cut, attempt: 1, Fault.Cut(p.ActiveManifest.Find("GameCode.dll")!.Size / 2));
        Host.Script(stalled, attempt: 1, Fault.StallAfter(10));
        // The first two requests for these files get status 500 and the third is served, which
        // makes three in all. The cut and the stalled file fail once and need two. Three retries
        // allow up to four tries, so each file gets through.
        foreach (var f in failing)
            Host.ScriptFirst(f, 2, Fault.Status(500));

        var errors = new List<string>();
        var d = p.CreateDownloader(10, 3, 30);
        d.OnDownloadError = (f, e) => errors.Add(f);
        d.BeginDownload();
        Succeeded(await Done(d));
        // A failed try that is made good by a retry is not reported; the error handler is for
        // files that have used up their tries.
        Assert.Empty(errors);
        Assert.Equal(2, Host.CountOf(cut));
        Assert.Equal(2, Host.CountOf(stalled));
        Assert.All(failing, f => Assert.Equal(3, Host.CountOf(f)));
        Assert.Equal(files.Order(), CacheFiles(p));
        // What is cached is whole: every bundle's SHA-256 is its name.
        Assert.All(Directory.GetFiles(p.CacheFolder), f =>
            Assert.Equal(Path.GetFileNameWithoutExtension(f), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));
        // Bytes from abandoned tries must not be counted. The half of GameCode.dll received before
        // the cut would otherwise push the sum above the manifest's total.
        Assert.Equal(p.ActiveManifest.Assets.Sum(a => a.Size), d.CurrentDownloadBytes);
    }

    [Theory]
    [InlineData("cut", "cut short")]
    [InlineData("corrupt", "SHA-256")]
    [InlineData("500", "HTTP 500")]
    [InlineData("stall", "no data for 0.3 s")]
    public async Task A_file_that_keeps_failing_fails_the_download_and_stays_out_of_the_cache(string fault, string message)
    {
        PackagedSettings.Override(NetSettings.DownloadStallKey, "0.3");
        var p = await RemotePackage();
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        var bad = p.ActiveManifest!.Find("GameCode.dll")!;
        // Scripted without an attempt number, the fault meets every request for this file, so the
        // retry fails just like the first try.
        Host.Script(bad.File, fault switch
        {
            "cut" => Fault.Cut(bad.Size / 2),
            "corrupt" => Fault.Corrupt(),
            "stall" => Fault.Stall(),
            _ => Fault.Status(500),
        });

        var errors = new List<(string, string)>();
        bool? over = null;
        // One download at a time and one retry, which gives two requests for the bad file before
        // it is given up.
        var d = p.CreateDownloader(1, 1, 30);
        d.OnDownloadError = (f, e) => errors.Add((f, e));
        d.OnDownloadOver = ok => over = ok;
        d.BeginDownload();
        await Done(d);

        Assert.Equal(OperationStatus.Failed, d.Status);
        // The variable is nullable so that this also fails when the handler was never called: null
        // is not accepted as false.
        Assert.False(over);
        var (file, error) = Assert.Single(errors);
        // The handler receives the asset's name, while the cache and the host know the file by its
        // bundle name.
        Assert.Equal("GameCode.dll", file);
        Assert.Contains(message, error);
        Assert.Equal(2, Host.CountOf(bad.File));
        Assert.DoesNotContain(bad.File, CacheFiles(p));
        Assert.Empty(Directory.GetFiles(Path.Combine(p.SandboxFolder, "Temp")));

        // A retry downloads only what is still missing.
        Host.ClearScripts();
        var retry = p.CreateDownloader(10, 3, 30);
        Assert.Contains("GameCode.dll", retry.FileNames);
        // Fewer files than the whole manifest means that bundles finished before the failure were
        // kept. GameCode.dll must still be among the missing ones.
        Assert.True(retry.TotalDownloadCount < p.ActiveManifest.Assets.Count);
        retry.BeginDownload();
        Succeeded(await Done(retry));
        Succeeded(await Done(p.LoadAssetAsync<TextAsset>("GameCode.dll")));
    }

    [Fact]
    public async Task A_host_that_goes_down_fails_the_tries_while_it_is_down_and_the_next_try_fetches_the_file()
    {
        var p = await RemotePackage();
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        // The waits before three retries come to about 750 ms and so reach past the outage of 400
        // ms. A longer outage or a shorter delay could use up all tries while the host is still
        // down.
        PackageDownloader.RetryDelay = TimeSpan.FromMilliseconds(250);
        Host.DownFor(TimeSpan.FromMilliseconds(400));
        var d = p.CreateDownloader(10, 3, 30);
        d.BeginDownload();
        Succeeded(await Done(d));
        Assert.True(Host.IsRunning);
        Assert.Equal(p.ActiveManifest!.Assets.Select(a => a.File).Order(), CacheFiles(p));
        // The tries while it is down never reach it; a later try gets each file, once.
        Assert.All(p.ActiveManifest.Assets, a => Assert.Equal(1, Host.CountOf(a.File)));
    }

    [Fact]
    public async Task A_self_signed_host_is_refused_with_its_reason_for_manifests_and_downloads()
    {
        using var tls = FaultServer.Tls(Layout.HostFolder);
        var tlsHost = tls.BaseUrl + DeployLayout.PlatformFolder;
        var p = AssetManager.CreatePackage("Main");
        Succeeded(await Done(p.InitializeAsync(Remote(host: tlsHost))));
        var manifest = await Done(p.UpdateManifestAsync("1.0.0", timeoutSeconds: 10));
        Assert.Equal(OperationStatus.Failed, manifest.Status);
        Assert.Contains("UntrustedRoot", manifest.Error);

        // With the manifest packaged, only the bundles go to the host.
        AssetManager.Reset();
        AssetManager.Initialize();
        // The packaged manifest already makes 1.0.0 the active version, so the update succeeds
        // without the host and the certificate is met for the first time by a bundle.
        Application.PackagedAssetsPath = Layout.PackagedFolder;
        var q = AssetManager.CreatePackage("Main");
        Succeeded(await Done(q.InitializeAsync(Remote(host: tlsHost))));
        Succeeded(await Done(q.UpdateManifestAsync("1.0.0")));
        var errors = new List<string>();
        // No retries and one download at a time. Several bundles are missing, yet exactly one
        // error is expected: the download reports its first failure and does not go on to collect
        // one for each file.
        var d = q.CreateDownloader(1, 0, 30);
        d.OnDownloadError = (_, e) => errors.Add(e);
        d.BeginDownload();
        await Done(d);
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Contains("UntrustedRoot", Assert.Single(errors));
        // The connection is refused during the TLS handshake, so no HTTP request ever reaches the
        // server.
        Assert.Empty(tls.Requests);
    }

    [Fact]
    public async Task With_a_complete_cache_the_update_to_the_same_version_writes_nothing()
    {
        var p = await RemotePackage();
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        var d = p.CreateDownloader(10, 3, 30);
        d.BeginDownload();
        Succeeded(await Done(d));
        var versionFile = Path.Combine(p.SandboxFolder, "Main.version");
        // A time far in the past makes any write visible, even one that puts back the same text.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(versionFile, stamp);
        // Read-only for an ordinary user; a superuser ignores the mode, and the stamp still shows a write.
        SetMode(p.SandboxFolder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            AssetManager.Reset();
            AssetManager.Initialize();
            var next = await RemotePackage();
            Succeeded(await Done(next.UpdateManifestAsync("1.0.0")));
            Assert.Equal(0, next.CreateDownloader(10, 3, 30).TotalDownloadCount);
            Succeeded(await Done(next.LoadAssetAsync<TextAsset>("GameCode.dll")));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(versionFile));
            Assert.Equal("1.0.0", File.ReadAllText(versionFile));
        }
        finally
        {
            // Write permission has to come back even when an assert fails, because files in a
            // folder without it cannot be deleted during clean-up.
            SetMode(p.SandboxFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Changes folders only, not the files in them. Without write permission on a folder nothing in
    /// it can be created, renamed or deleted, but an existing file can still be overwritten; the
    /// time stamp covers that case. On Windows nothing is changed and the stamp is the only check.
    /// </summary>
    static void SetMode(string folder, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
            return;
        var root = new DirectoryInfo(folder);
        // Read and execute stay set in both modes used here, so the tree can still be walked while
        // its folders are being changed.
        foreach (var dir in root.EnumerateDirectories("*", SearchOption.AllDirectories).Append(root))
            dir.UnixFileMode = mode;
    }

    [Fact]
    public async Task The_cache_is_trusted_after_a_killed_run()
    {
        var p = await RemotePackage();
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        var hung = p.ActiveManifest!.Find("GameCode.dll")!;
        // Only this file hangs; with no retries and a limit of 60 s its request stays open while
        // the other bundles arrive.
        Host.Script(hung.File, Fault.Stall());
        var d = p.CreateDownloader(10, 0, 60);
        d.BeginDownload();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Waits until everything but the hung file is cached. If the deadline passes first, the
        // loop just ends, and the check below that only GameCode.dll is left then fails.
        while (CacheFiles(p).Length < p.ActiveManifest.Assets.Count - 1 && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        // The run dies here: a half-written download and the hung one are left in the temp folder.
        File.WriteAllBytes(Path.Combine(p.SandboxFolder, "Temp", hung.File + ".dead.part"), new byte[hung.Size / 2]);
        var sandbox = p.SandboxFolder;

        // The downloader is deliberately not cancelled before the restart, since a killed process
        // gets no chance to tidy up.
        AssetManager.Reset();
        AssetManager.Initialize();
        Host.ClearScripts();
        var next = await RemotePackage();
        Assert.Equal("1.0.0", next.ActiveVersion);
        Assert.Equal(sandbox, next.SandboxFolder);
        // Initialising the package clears partial downloads, so nothing from Temp can be taken for
        // a finished bundle.
        Assert.Empty(Directory.GetFiles(Path.Combine(sandbox, "Temp")));
        var rest = next.CreateDownloader(10, 3, 60);
        Assert.Equal(["GameCode.dll"], rest.FileNames);
        foreach (var a in next.ActiveManifest!.Assets.Where(a => a.Name != "GameCode.dll"))
            Succeeded(await Done(next.LoadAssetAsync(a.Name)));
        // Ends the request that has been hanging since the first half, so it does not outlive the
        // test.
        d.CancelDownload();
    }

    [Fact]
    public async Task Packaged_files_are_read_from_the_packaged_copy_and_not_downloaded()
    {
        Application.PackagedAssetsPath = Layout.PackagedFolder;
        var code = Layout.Manifest.Find("GameCode.dll")!.File;
        // The service vouches for this one bundle, by package folder and file name. All others
        // count as missing although their packaged copies exist too, hence the total of one less
        // than the manifest.
        var query = new FixedQuery("Main/" + code);
        var p = await RemotePackage(query);
        Assert.Equal("1.0.0", p.ActiveVersion); // from the packaged copy
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        var d = p.CreateDownloader(10, 3, 60);
        Assert.DoesNotContain("GameCode.dll", d.FileNames);
        Assert.Equal(Layout.Manifest.Assets.Count - 1, d.TotalDownloadCount);
        Assert.Contains("Main/" + code, query.Asked);
        Succeeded(await Done(p.LoadAssetAsync<TextAsset>("GameCode.dll")));
        Assert.Equal(0, Host.CountOf(code));
    }

    [Fact]
    public async Task A_new_version_downloads_only_what_changed_and_the_old_files_are_cleared()
    {
        var p = await RemotePackage();
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        var d = p.CreateDownloader(10, 3, 60);
        d.BeginDownload();
        Succeeded(await Done(d));

        // Version 1.0.1 on a host of our own: one asset changed, the rest as before.
        var host = Path.Combine(Dir, "host");
        // The host folder is copied because a new version is about to be packed into it, and the
        // layout itself must stay as it is for other tests.
        Folders.Copy(Layout.HostFolder, host);
        var source = Path.Combine(Dir, "source");
        Folders.Copy(Path.Combine(Layout.SourceFolder, "Main"), source);
        File.WriteAllText(Path.Combine(source, "LoadingTips.txt"), "Tips for 1.0.1");
        // The same table has to be used as for 1.0.0. Bundles are named after the hash of their
        // encoded bytes, so unchanged assets keep their names only if they are encoded alike; a
        // new table would rename them all and force a full download.
        PackageBuilder.Pack(source, "Main", "1.0.1", Deployments.SharedTable, [Path.Combine(host, "Android", "Main")]);
        Host.Root = host;

        Succeeded(await Done(p.UpdateManifestAsync("1.0.1")));
        var update = p.CreateDownloader(10, 3, 60);
        Assert.Equal(["LoadingTips"], update.FileNames);
        update.BeginDownload();
        Succeeded(await Done(update));
        var tips = await Done(p.LoadAssetAsync<TextAsset>("LoadingTips"));
        Assert.Equal("Tips for 1.0.1", tips.GetAssetObject<TextAsset>()!.Text);

        // Two files are now superfluous: this stray one and the 1.0.0 bundle of LoadingTips.
        // Clearing must leave exactly the bundles of the active manifest, and drop the old
        // manifest too.
        File.WriteAllText(Path.Combine(p.CacheFolder, "stray.bundle"), "stale");
        Succeeded(await Done(p.ClearUnusedCacheAsync()));
        Assert.Equal(p.ActiveManifest!.Assets.Select(a => a.File).Order(), CacheFiles(p));
        Assert.Equal([PackageManifest.FileNameFor("Main", "1.0.1")], Directory.GetFiles(Path.Combine(p.SandboxFolder, "Manifests")).Select(f => Path.GetFileName(f)));

        Succeeded(await Done(AssetManager.ClearSandboxAsync()));
        Assert.False(Directory.Exists(AssetManager.SandboxRoot));
    }

    [Fact]
    public async Task Bad_manifests_and_assets_are_refused_with_clear_errors()
    {
        // A host folder of our own with a manifest naming a file outside the cache.
        var host = Path.Combine(Dir, "host");
        var pkg = Path.Combine(host, "Android", "Main");
        Directory.CreateDirectory(pkg);
        var good = Layout.Manifest;
        // The version is changed along with the file name so that the manifest does match the one
        // asked for; otherwise it could be refused for its version and the path check would go
        // untested.
        var evil = Encoding.UTF8.GetString(good.ToJson()).Replace(good.Assets[0].File, "../../escape.bundle").Replace("\"1.0.0\"", "\"6.6.6\"");
        File.WriteAllText(Path.Combine(pkg, PackageManifest.FileNameFor("Main", "6.6.6")), evil);
        File.WriteAllText(Path.Combine(pkg, PackageManifest.FileNameFor("Main", "7.7.7")), "{ not json");
        File.WriteAllBytes(Path.Combine(pkg, PackageManifest.FileNameFor("Main", "8.8.8")), good.ToJson()); // says 1.0.0
        Host.Root = host;

        var p = await RemotePackage();
        foreach (var (version, text) in new[] { ("6.6.6", "not a plain file name"), ("7.7.7", "not a manifest"), ("8.8.8", "not Main 8.8.8") })
        {
            var op = await Done(p.UpdateManifestAsync(version));
            Assert.Equal(OperationStatus.Failed, op.Status);
            Assert.Contains(text, op.Error);
        }
        // A refused manifest must leave no trace, neither as the active version nor on disk, where
        // a restart could pick it up.
        Assert.Null(p.ActiveVersion);
        Assert.Empty(Directory.GetFiles(Path.Combine(p.SandboxFolder, "Manifests")));

        // Back on the real host: an unknown asset, a template asked as text, a file not yet downloaded.
        Host.Root = Layout.HostFolder;
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        var unknown = await Done(p.LoadAssetAsync<TextAsset>("NoSuchAsset"));
        Assert.Equal(OperationStatus.Failed, unknown.Status);
        Assert.Contains("has no asset \"NoSuchAsset\"", unknown.Error);
        // The manifest knows this asset but its bundle was never fetched. The error has to differ
        // from the one for an unknown name, because a download would cure it.
        var notYet = await Done(p.LoadAssetAsync<TextAsset>("LoadingTips"));
        Assert.Contains("not downloaded", notYet.Error);
    }

    [Fact]
    public async Task Manifests_from_the_host_must_carry_the_deployment_signature()
    {
        // The public key comes from the packaged settings, a JSON object of strings, and is the
        // one that belongs to the signature lying next to the 1.0.0 manifest.
        var key = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllBytes(Path.Combine(Layout.PackagedFolder, PackagedSettings.FileName)))![ManifestSignature.SettingKey];
        var host = Path.Combine(Dir, "host");
        Folders.Copy(Layout.HostFolder, host);
        var pkg = Path.Combine(host, "Android", "Main");
        var good = File.ReadAllBytes(Path.Combine(pkg, PackageManifest.FileNameFor("Main", "1.0.0")));
        var goodSig = File.ReadAllBytes(Path.Combine(pkg, PackageManifest.FileNameFor("Main", "1.0.0") + ".sig"));
        // 6.6.6: unsigned. 7.7.7: the signature of another manifest. 8.8.8: signed by someone else.
        foreach (var v in new[] { "6.6.6", "7.7.7", "8.8.8" })
            File.WriteAllBytes(Path.Combine(pkg, PackageManifest.FileNameFor("Main", v)), Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"1.0.0\"", $"\"{v}\"")));
        File.WriteAllBytes(Path.Combine(pkg, PackageManifest.FileNameFor("Main", "7.7.7") + ".sig"), goodSig);
        // A fresh P-256 key yields a well-formed signature over exactly these bytes, which fails
        // only because the client holds a different public key.
        using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
            File.WriteAllBytes(Path.Combine(pkg, PackageManifest.FileNameFor("Main", "8.8.8") + ".sig"),
                ManifestSignature.Sign(File.ReadAllBytes(Path.Combine(pkg, PackageManifest.FileNameFor("Main", "8.8.8"))), other));
        Host.Root = host;

        var p = AssetManager.CreatePackage("Main");
        Succeeded(await Done(p.InitializeAsync(new RemoteHostParameters
        {
            DecryptionServices = new SubstitutionDecryption(Deployments.SharedTable),
            DefaultHostServer = HostUrl,
            FallbackHostServer = HostUrl,
            ManifestPublicKey = key,
        })));
        foreach (var (v, text) in new[] { ("6.6.6", "signature missing"), ("7.7.7", "does not verify"), ("8.8.8", "does not verify") })
        {
            var op = await Done(p.UpdateManifestAsync(v));
            Assert.Equal(OperationStatus.Failed, op.Status);
            Assert.Contains(text, op.Error);
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(p.SandboxFolder, "Manifests")));
        // The cross-check: with the same settings the genuine manifest is accepted, so the
        // refusals above are not caused by a key that fits nothing.
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
    }

    [Fact]
    public async Task A_wrong_substitution_table_is_reported_not_loaded()
    {
        var p = AssetManager.CreatePackage("Main");
        Succeeded(await Done(p.InitializeAsync(new RemoteHostParameters
        {
            DecryptionServices = new SubstitutionDecryption(ByteSubstitution.CreateRandom()),
            DefaultHostServer = HostUrl,
            FallbackHostServer = HostUrl,
        })));
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        var d = p.CreateDownloader(10, 3, 60);
        d.BeginDownload();
        // The download succeeds in spite of the wrong table because the hash is taken over the
        // encoded bytes. The mismatch can only come to light when the asset is decoded at load.
        Succeeded(await Done(d));
        var load = await Done(p.LoadAssetAsync<TextAsset>("LoadingTips"));
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("wrong substitution table", load.Error);
    }

    [Fact]
    public async Task A_cancelled_download_ends_failed_and_keeps_only_whole_files()
    {
        var p = await RemotePackage();
        Succeeded(await Done(p.UpdateManifestAsync("1.0.0")));
        // Set only after the manifest has arrived, since this makes every request hang, including
        // one for a manifest.
        Host.Answer = _ => Fault.Stall();
        var d = p.CreateDownloader(10, 3, 60);
        bool? over = null;
        d.OnDownloadOver = ok => over = ok;
        d.BeginDownload();
        // Gives the requests time to start, so that the cancel meets downloads under way. None can
        // finish meanwhile, which is why the cache must be empty afterwards.
        await Task.Delay(100);
        d.CancelDownload();
        await Done(d);
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Contains("cancelled", d.Error);
        // Cancelling still calls the handler, with false; had it not been called, the value would
        // be null and this would fail.
        Assert.False(over);
        Assert.Empty(CacheFiles(p));
        Assert.Empty(Directory.GetFiles(Path.Combine(p.SandboxFolder, "Temp")));
    }
}
