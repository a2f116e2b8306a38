#!/usr/bin/env bash
# Builds the installable forms of the desktop app into dist/ (or $VEXA_DIST):
#   deb          vexa_VERSION_amd64.deb, a self-contained ReadyToRun build under /usr/lib/vexa
#   linux-x64    vexa-VERSION-linux-x64.tar.gz, runs from any folder
#   linux-arm64  vexa-VERSION-linux-arm64.tar.gz, made only when every native library exists for it
#   win-x64      vexa-VERSION-win-x64.zip
#   osx-arm64    vexa-VERSION-osx-arm64.zip and osx-x64 likewise: the Vexa.app bundle
# With no arguments it builds them all. Every build is checked before it is packed: the files the
# app needs, and the native libraries of tools/packaging/native-libraries for that platform. The
# Debian package is checked with lintian, desktop-file-validate and appstreamcli when they are here.
# The version is the project's (<Version> in Directory.Build.props). Models are never packed.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
pkg=$repo/tools/packaging
dist=${VEXA_DIST:-$repo/dist}
build=$repo/dist/.build
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1

version=$(sed -n 's:.*<Version>\([^<]*\)</Version>.*:\1:p' Directory.Build.props | head -n1)
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
# Dated by the last commit, so the same tree packs the same metadata.
release_date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
release_rfc=$(git log -1 --format=%aD 2>/dev/null || date -u -R)
app_id=com.corvantatech.vexa

all=(deb linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=("${all[@]}")
for t in "${targets[@]}"; do
  case " ${all[*]} " in *" $t "*) ;; *) echo "package: unknown target '$t'; use any of: ${all[*]}" >&2; exit 2 ;; esac
done

say() { echo "package: $*"; }
fail() { echo "package: $*" >&2; exit 1; }
mkdir -p "$dist" "$build"

# One self-contained, ReadyToRun publish per platform, with its own obj/bin so the developer's
# build is left alone.
publish() {
  local rid=$1 out=$build/$rid/app extra=()
  [ -d "$out" ] && [ "${published[$rid]:-}" = 1 ] && return 0
  rm -rf "$out"
  [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$build/icons/vexa.ico")
  say "publishing $rid"
  if ! dotnet publish src/Vexa.Desktop -c Release -r "$rid" --self-contained \
      -p:PublishReadyToRun=true -p:DebugType=None -p:DebugSymbols=false -nodeReuse:false \
      --artifacts-path "$build/artifacts" -o "$out" "${extra[@]}" > "$build/$rid.log" 2>&1; then
    tail -n 30 "$build/$rid.log" >&2
    return 1
  fi
  # The runtime's LTTng tracing provider is optional and would need liblttng-ust.
  rm -f "$out/libcoreclrtraceptprovider.so" "$out"/*.pdb "$out"/*.lib
  prune "$rid" "$out"
  [[ $rid == linux-* ]] && { search_paths "$out" || return 1; }
  # Some packages ship their native libraries with symbols; the app needs none of them.
  if [ "$rid" = linux-x64 ] && [ "$(uname -m)" = x86_64 ] && command -v strip >/dev/null; then
    find "$out" -name '*.so*' -type f -exec strip --strip-unneeded {} + || say "$rid: some libraries could not be stripped"
  fi
  published[$rid]=1
}
declare -A published

# Some packages copy their native libraries for every platform into every build (runtimes/OS-ARCH,
# or Windows DLLs beside a Linux app); only the target's are kept.
prune() {
  local rid=$1 out=$2 os=${1%-*} arch=${1##*-} d n
  if [ -d "$out/runtimes" ]; then
    for d in "$out"/runtimes/*/; do
      n=$(basename "$d")
      case $n in "$os-$arch" | "$os-$arch-"*) continue ;; esac
      if [ "$os" = osx ]; then case $n in "macos-$arch" | "macos-$arch-"*) continue ;; esac; fi
      rm -rf "$d"
    done
  fi
  # llama.cpp's GPU shader for Apple's Metal, copied everywhere.
  [ "$os" = osx ] || rm -f "$out/ggml-metal.metal"
  if [ "$os" != win ]; then
    for d in "$out"/*.dll; do
      file -b "$d" | grep -q 'for MS Windows' && ! file -b "$d" | grep -q 'Mono/.Net assembly' && rm -f "$d"
    done
  fi
  return 0
}

# Some libraries come with the library search path of the machine that built them
# (/home/runner/...): useless here, and a folder another user could create on a user's machine.
# Only $ORIGIN (the app's own folder) may stay; the libraries load each other by full path.
search_paths() {
  local out=$1 f rp bad=0
  while IFS= read -r f; do
    rp=$(readelf -d "$f" 2>/dev/null | sed -n 's/.*(R\(UN\)\?PATH).*\[\(.*\)\]/\2/p')
    [ -n "$rp" ] || continue
    if tr ':' '\n' <<< "$rp" | grep -v '^$' | grep -qv '^\$ORIGIN'; then
      if ! command -v patchelf >/dev/null; then
        echo "package: ${f#"$out"/} searches $rp for libraries; patchelf is needed to remove that (apt-get install patchelf)" >&2
        bad=1; continue
      fi
      patchelf --remove-rpath "$f"
    fi
  done < <(find "$out" -name '*.so*' -type f)
  return $bad
}

# The processor a native file must be built for, as file(1) describes it.
arch_pattern() {
  case $1 in
    linux-x64) echo 'ELF 64-bit.*x86-64' ;;
    linux-arm64) echo 'ELF 64-bit.*(aarch64|ARM aarch64)' ;;
    win-x64) echo 'PE32\+.*x86-64' ;;
    osx-arm64) echo 'Mach-O.*arm64' ;;
    osx-x64) echo 'Mach-O.*x86_64' ;;
  esac
}

# Checks a published folder; prints each problem and returns non-zero when there is one.
check_build() {
  local rid=$1 dir=$2 problems=0 exe=Vexa.Desktop col lib
  case $rid in linux-*) col=3 ;; win-*) col=4; exe=Vexa.Desktop.exe ;; osx-*) col=5 ;; esac
  local runtime
  case $rid in linux-*) runtime=libcoreclr.so ;; win-*) runtime=coreclr.dll ;; osx-*) runtime=libcoreclr.dylib ;; esac
  for f in "$exe" Vexa.Desktop.dll Vexa.Desktop.Tools.dll Vexa.Desktop.deps.json Vexa.Desktop.runtimeconfig.json Vexa.Server.dll appsettings.json "$runtime"; do
    [ -e "$dir/$f" ] || { echo "  $rid: $f is missing"; problems=1; }
  done
  ls "$dir"/assets/tutorial/en/*.wav >/dev/null 2>&1 || { echo "  $rid: the tutorial's voice clips (assets/tutorial) are missing"; problems=1; }
  grep -q '"includedFrameworks"' "$dir/Vexa.Desktop.runtimeconfig.json" 2>/dev/null \
    || { echo "  $rid: the build is not self-contained"; problems=1; }
  if find "$dir" -iname '*.gguf' -o -iname '*.onnx' -o -iname 'ggml-*.bin' | grep -q .; then
    echo "  $rid: a model file is in the build"; problems=1
  fi
  local want; want=$(arch_pattern "$rid")
  while read -r package need libs; do
    lib=$(echo "$package $need $libs" | awk -v c="$col" '{ print $c }')
    grep -qi "\"$package/" "$dir/Vexa.Desktop.deps.json" || continue
    local found=0
    while IFS= read -r match; do
      found=1
      if ! file -b "$match" | grep -Eq "$want"; then
        echo "  $rid: ${match#"$dir"/} ($package) is not built for $rid: $(file -b "$match" | cut -c1-80)"; problems=1
      fi
    done < <(find "$dir" -name "$lib" -type f)
    if [ $found = 0 ] && [ "$need" = models ]; then
      echo "  $rid: $package brings no $lib for this platform: its local models will not run there" >&2
    elif [ $found = 0 ]; then
      echo "  $rid: $package's native library $lib is missing"; problems=1
    fi
  done < <(grep -v '^\s*#' "$pkg/native-libraries" | grep -v '^\s*$')
  return $problems
}

icons() {
  local out=$build/icons
  [ -f "$out/vexa.ico" ] && [ "$out/vexa.ico" -nt "$pkg/vexa.svg" ] && { [ -f "$out/vexa.icns" ] || ! command -v png2icns >/dev/null; } && return 0
  command -v rsvg-convert >/dev/null || fail "rsvg-convert is needed for the icons (apt-get install librsvg2-bin)"
  rm -rf "$out"; mkdir -p "$out"
  for s in 16 22 24 32 48 64 128 256 512; do rsvg-convert -w $s -h $s "$pkg/vexa.svg" -o "$out/$s.png"; done
  # Windows icon: PNG images in an ICO directory (Vista and later read them).
  python3 - "$out" <<'EOF'
import struct, sys, os
d = sys.argv[1]; sizes = [16, 24, 32, 48, 64, 128, 256]
blobs = [open(os.path.join(d, f"{s}.png"), "rb").read() for s in sizes]
head = struct.pack("<HHH", 0, 1, len(sizes)); offset = 6 + 16 * len(sizes); entries = b""
for s, b in zip(sizes, blobs):
    entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(b), offset); offset += len(b)
open(os.path.join(d, "vexa.ico"), "wb").write(head + entries + b"".join(blobs))
EOF
  # macOS icon; only the bundle needs it, and says so when it is missing.
  if command -v png2icns >/dev/null; then
    png2icns "$out/vexa.icns" "$out/16.png" "$out/32.png" "$out/48.png" "$out/128.png" "$out/256.png" "$out/512.png" >/dev/null
  fi
}

size_of() { du -h "$1" | cut -f1; }
made=()

build_deb() {
  local root=$build/deb/root
  rm -rf "$build/deb"; mkdir -p "$root/DEBIAN" "$root/usr/lib" "$root/usr/bin"
  cp -a "$build/linux-x64/app" "$root/usr/lib/vexa"
  ln -s ../lib/vexa/Vexa.Desktop "$root/usr/bin/vexa"
  install -Dm644 "$pkg/$app_id.desktop" "$root/usr/share/applications/$app_id.desktop"
  install -d "$root/usr/share/metainfo"
  sed "s/@VERSION@/$version/; s/@DATE@/$release_date/" "$pkg/$app_id.metainfo.xml" > "$root/usr/share/metainfo/$app_id.metainfo.xml"
  for s in 16 22 24 32 48 64 128 256 512; do
    install -Dm644 "$build/icons/$s.png" "$root/usr/share/icons/hicolor/${s}x${s}/apps/$app_id.png"
  done
  install -Dm644 "$pkg/vexa.svg" "$root/usr/share/icons/hicolor/scalable/apps/$app_id.svg"
  install -Dm644 "$pkg/copyright" "$root/usr/share/doc/vexa/copyright"
  # Only the overrides for files this build has: lintian warns of one that matches nothing.
  install -d "$root/usr/share/lintian/overrides"
  local line file
  while IFS= read -r line; do
    file=$(sed -n 's/.*\[\(.*\)\]$/\1/p' <<< "$line")
    if [ -z "$file" ] || [ -e "$root/$file" ]; then echo "$line"; fi
  done < "$pkg/lintian-overrides" > "$root/usr/share/lintian/overrides/vexa"
  sed "s/@VERSION@/$version/; s/@RFCDATE@/$release_rfc/" "$pkg/changelog" | gzip -9n > "$root/usr/share/doc/vexa/changelog.gz"
  install -d "$root/usr/share/man/man1"
  sed "s/@VERSION@/$version/; s/@DATE@/$release_date/" "$pkg/vexa.1" | gzip -9n > "$root/usr/share/man/man1/vexa.1.gz"
  # Debian's modes: directories and programs 0755, everything else (libraries too) 0644.
  find "$root" -type d -exec chmod 0755 {} +
  find "$root/usr" -type f -exec chmod 0644 {} +
  chmod 0755 "$root/usr/lib/vexa/Vexa.Desktop" "$root/usr/lib/vexa/Vexa.Server" "$root/usr/lib/vexa/createdump"
  # The C library the native files were linked against must not be newer than the one declared;
  # a package update can raise it, and the app would then fail to start on an older system.
  local declared needed
  declared=$(sed -n 's/^Depends:.*libc6 (>= \([0-9.]*\)).*/\1/p' "$pkg/control")
  needed=$(find "$root/usr/lib/vexa" -type f \( -name '*.so*' -o -name Vexa.Desktop -o -name Vexa.Server -o -name createdump \) \
    -exec objdump -T {} + 2>/dev/null | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n1 || true)
  [ -n "$needed" ] || say "objdump (binutils) is not installed: the glibc the libraries need is not checked"
  if [ -n "$needed" ] && dpkg --compare-versions "$needed" gt "$declared"; then
    fail "the native libraries need glibc $needed, but tools/packaging/control declares libc6 (>= $declared)"
  fi
  local installed_size; installed_size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
  sed "s/@VERSION@/$version/; s/@INSTALLED_SIZE@/$installed_size/" "$pkg/control" > "$root/DEBIAN/control"
  (cd "$root" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
  chmod 0644 "$root/DEBIAN/md5sums"
  local deb=$dist/vexa_${version}_amd64.deb
  dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
  made+=("$deb")

  local ok=1
  if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$root/usr/share/applications/$app_id.desktop" || ok=0
  else say "desktop-file-validate is not installed (desktop-file-utils): the desktop entry is not checked"; fi
  if command -v appstreamcli >/dev/null; then
    appstreamcli validate --no-net "$root/usr/share/metainfo/$app_id.metainfo.xml" >/dev/null \
      || { appstreamcli validate --no-net "$root/usr/share/metainfo/$app_id.metainfo.xml"; ok=0; }
  else say "appstreamcli is not installed (appstream): the metadata is not checked"; fi
  if command -v lintian >/dev/null; then
    local report; report=$(lintian "$deb" 2>&1 || true)
    echo "$report" > "$build/lintian.txt"
    if echo "$report" | grep -q '^E: '; then echo "$report" | grep '^E: ' >&2; ok=0; fi
    say "lintian: $(grep -c '^E: ' "$build/lintian.txt") errors, $(grep -c '^W: ' "$build/lintian.txt") warnings (dist/.build/lintian.txt)"
  else say "lintian is not installed: the package is not checked by it"; fi
  [ $ok = 1 ] || fail "the Debian package did not pass its checks"
}

build_tar() {
  local rid=$1 name=vexa-$version-$rid
  rm -rf "$build/$rid/$name"; mkdir -p "$build/$rid/$name"
  cp -a "$build/$rid/app/." "$build/$rid/$name/"
  ln -s Vexa.Desktop "$build/$rid/$name/vexa"
  cp "$pkg/vexa.svg" "$build/$rid/$name/vexa.svg"
  tar -C "$build/$rid" --owner=0 --group=0 -czf "$dist/$name.tar.gz" "$name"
  made+=("$dist/$name.tar.gz")
}

build_win() {
  local name=vexa-$version-win-x64
  rm -rf "$build/win-x64/$name" "$dist/$name.zip"
  cp -a "$build/win-x64/app" "$build/win-x64/$name"
  LC_ALL=C grep -q $'\x89PNG' "$build/win-x64/$name/Vexa.Desktop.exe" || fail "win-x64: Vexa.Desktop.exe carries no icon"
  file -b "$build/win-x64/$name/Vexa.Desktop.exe" | grep -q '(GUI)' || fail "win-x64: Vexa.Desktop.exe would open a console window"
  (cd "$build/win-x64" && zip -qr "$dist/$name.zip" "$name")
  made+=("$dist/$name.zip")
}

build_mac() {
  local rid=$1 name=vexa-$version-$rid bundle=$build/$rid/Vexa.app
  rm -rf "$bundle" "$dist/$name.zip"
  mkdir -p "$bundle/Contents/Resources"
  cp -a "$build/$rid/app" "$bundle/Contents/MacOS"
  sed "s/@VERSION@/$version/g" "$pkg/Info.plist" > "$bundle/Contents/Info.plist"
  python3 -c 'import plistlib, sys; plistlib.load(open(sys.argv[1], "rb"))' "$bundle/Contents/Info.plist" \
    || fail "$rid: Info.plist is not a property list"
  local unsigned
  unsigned=$(python3 "$pkg/macho-signed.py" "$bundle/Contents/MacOS") \
    || fail "$rid: Apple silicon would refuse these unsigned programs: $unsigned"
  printf 'APPL????' > "$bundle/Contents/PkgInfo"
  [ -f "$build/icons/vexa.icns" ] || fail "$rid: png2icns is needed for the bundle's icon (apt-get install icnsutils)"
  cp "$build/icons/vexa.icns" "$bundle/Contents/Resources/Vexa.icns"
  [ -x "$bundle/Contents/MacOS/Vexa.Desktop" ] || fail "$rid: the bundle's executable is not executable"
  (cd "$build/$rid" && zip -qry "$dist/$name.zip" Vexa.app)
  made+=("$dist/$name.zip")
}

start=$(date +%s)
say "Vexa $version"
icons
for t in "${targets[@]}"; do
  rid=$t; [ "$t" = deb ] && rid=linux-x64
  if ! publish "$rid"; then
    [ "$t" = linux-arm64 ] && { say "linux-arm64: the runtime packages did not restore; no archive"; continue; }
    fail "$rid: the publish failed (dist/.build/$rid.log)"
  fi
  if ! problems=$(check_build "$rid" "$build/$rid/app"); then
    echo "$problems" >&2
    [ "$t" = linux-arm64 ] && { say "linux-arm64: not every native library exists for it; no archive"; continue; }
    fail "$rid: the build is incomplete"
  fi
  case $t in
    deb) build_deb ;;
    linux-*) build_tar "$rid" ;;
    win-x64) build_win ;;
    osx-*) build_mac "$rid" ;;
  esac
done
for f in "${made[@]}"; do say "$(size_of "$f")  ${f#"$repo"/}"; done
say "done in $(( $(date +%s) - start )) s"
