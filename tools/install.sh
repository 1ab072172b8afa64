#!/usr/bin/env bash
# Installs Halvo for the current user, or removes it again.
#   bash tools/install.sh              publish (self-contained, linux-x64) and install into ~/.local
#   bash tools/install.sh --uninstall  remove exactly what the install added
#   bash tools/install.sh --publish DIR  only publish into DIR (what the install would copy; the start-up bench runs it)
# Files: ~/.local/lib/halvo (the application, its content, fonts and terms), ~/.local/bin/halvo (the launcher),
# the .desktop file with the halvo:// scheme, the icon in the hicolor theme, the AppStream metainfo file.
set -euo pipefail

data_home=${XDG_DATA_HOME:-$HOME/.local/share}
config_home=${XDG_CONFIG_HOME:-$HOME/.config}
lib=$HOME/.local/lib/halvo
bin=$HOME/.local/bin
launcher=$bin/halvo
apps=$data_home/applications
desktop_id=halvo.desktop
scheme=x-scheme-handler/halvo
icon_sizes=(16 24 32 48 64 128 256 512)
# What the install wrote outside $lib, and the folders it had to make; the uninstall reads them.
files_list=$lib/installed-files
dirs_list=$lib/installed-dirs

say() { printf '%s\n' "$*" >&2; }

# Makes a folder (and its missing parents), noting each one it made.
make_dir() {
    local d=$1 missing=()
    while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d=$(dirname "$d"); done
    for d in "${missing[@]}"; do mkdir "$d" && printf '%s\n' "$d" >>"$new_dirs"; done
}

# Copies a file into place (atomically) and notes it.
put() {
    local source=$1 target=$2 mode=${3:-644}
    make_dir "$(dirname "$target")"
    install -m "$mode" "$source" "$target.tmp.$$"
    mv -f "$target.tmp.$$" "$target"
    printf '%s\n' "$target" >>"$new_files"
}

refresh_desktop_caches() {
    if command -v update-desktop-database >/dev/null && [ -d "$apps" ]; then update-desktop-database -q "$apps" || true; fi
    if [ -d "$data_home/icons/hicolor" ]; then touch "$data_home/icons/hicolor"; fi
}

# The scheme's default handler, without touching the user's other choices.
forget_scheme_handler() {
    local list=$config_home/mimeapps.list
    [ -f "$list" ] || return 0
    sed -i "\\|^$scheme=$desktop_id\$|d" "$list"
    # A list that holds nothing but group headers was ours alone.
    if ! grep -qv -e '^\[.*\]$' -e '^[[:space:]]*$' "$list"; then rm -f "$list"; fi
}

# The reminders' notifier of this installation (it outlives the window) and the autostart entries it wrote.
stop_notifier() {
    local pidfile=$data_home/halvo/notifier.pid pid
    if [ -f "$pidfile" ] && pid=$(cat "$pidfile") && [ -n "$pid" ] \
        && [ "$(readlink "/proc/$pid/exe" 2>/dev/null)" = "$lib/Halvo" ]; then
        kill "$pid" 2>/dev/null || true
    fi
    rm -f "$config_home"/autostart/halvo-notifier-*.desktop
    rmdir "$config_home/autostart" 2>/dev/null || true
}

uninstall() {
    if [ ! -d "$lib" ]; then
        say "Halvo is not installed in $lib"
        return 0
    fi
    stop_notifier
    if [ -f "$files_list" ]; then
        while IFS= read -r f; do rm -f -- "$f"; done <"$files_list"
    fi
    forget_scheme_handler
    local dirs=()
    [ -f "$dirs_list" ] && mapfile -t dirs <"$dirs_list"
    rm -rf -- "$lib"
    refresh_desktop_caches
    # The cache the database tool writes goes with the last entry of a folder we made.
    if [ -d "$apps" ] && ! compgen -G "$apps/*.desktop" >/dev/null; then rm -f "$apps/mimeinfo.cache"; fi
    # Folders the install made, deepest first, when they are empty again.
    local i
    for ((i = ${#dirs[@]} - 1; i >= 0; i--)); do rmdir -- "${dirs[i]}" 2>/dev/null || true; done
    say "Halvo removed"
}

# Publishes the application into $1 (self-contained, compiled ahead of time: see src/Halvo/Halvo.csproj).
publish() {
    say "publishing Halvo (self-contained, linux-x64)..."
    dotnet publish src/Halvo -c Release -r linux-x64 --self-contained -p:DebugType=none \
        --artifacts-path artifacts/install -o "$1" -v quiet -nologo >&2
    for f in Halvo Assets/fonts/Lato-Regular.ttf content/catalog/catalog.json content/cdn; do
        [ -e "$1/$f" ] || { say "install.sh: the published application lacks $f"; exit 1; }
    done
}

need_dotnet() {
    command -v dotnet >/dev/null || { say "install.sh needs the .NET SDK (dotnet) to publish Halvo"; exit 1; }
}

publish_only() {
    [ -n "${1:-}" ] || { say "usage: bash tools/install.sh --publish DIR"; exit 2; }
    mkdir -p "$1"
    local target
    target=$(cd "$1" && pwd)
    cd "$(dirname "$0")/.."
    need_dotnet
    publish "$target"
    say "Halvo published in $target"
}

install_app() {
    cd "$(dirname "$0")/.."
    need_dotnet
    for f in tools/halvo.desktop tools/halvo.metainfo.xml tools/icons/halvo.svg; do
        [ -f "$f" ] || { say "install.sh: $f is missing from the repository"; exit 1; }
    done

    make_dir_root=$HOME/.local
    new_files=$(mktemp) new_dirs=$(mktemp)
    trap 'rm -f "$new_files" "$new_dirs"; rm -rf "${stage:-}"' EXIT

    # A second install replaces the first whole: its own record of files and folders carries over.
    if [ -f "$dirs_list" ]; then cat "$dirs_list" >>"$new_dirs"; fi
    old_files=""
    if [ -f "$files_list" ]; then old_files=$(cat "$files_list"); fi
    make_dir "$make_dir_root/lib"
    stage=$(mktemp -d "$make_dir_root/lib/.halvo-new.XXXXXX")

    publish "$stage"
    # The launcher checks every file of this list at each start, so a damaged install is named, not a crash.
    (cd "$stage" && find . -type f ! -name install-manifest -printf '%P\n' | LC_ALL=C sort) >"$stage/install-manifest"
    chmod 755 "$stage"

    if [ -d "$lib" ]; then
        old=$(mktemp -d "$make_dir_root/lib/.halvo-old.XXXXXX")
        mv "$lib" "$old/halvo"
        mv "$stage" "$lib"
        rm -rf "$old"
    else
        mv "$stage" "$lib"
    fi
    stage=

    local tmp
    tmp=$(mktemp)
    cat >"$tmp" <<EOF
#!/bin/sh
# Starts Halvo as installed by tools/install.sh; names any file missing from the installation.
lib='$lib'
if [ ! -f "\$lib/install-manifest" ]; then
    echo "halvo: the installation in \$lib is broken: install-manifest is missing; install Halvo again with tools/install.sh" >&2
    exit 1
fi
while IFS= read -r f; do
    if [ ! -e "\$lib/\$f" ]; then
        echo "halvo: the installation in \$lib is broken: \$f is missing; install Halvo again with tools/install.sh" >&2
        exit 1
    fi
done <"\$lib/install-manifest"
HALVO_LAUNCHER='$launcher' exec "\$lib/Halvo" "\$@"
EOF
    put "$tmp" "$launcher" 755

    # The menu entry starts the launcher by its full path: ~/.local/bin is not on every desktop session's PATH.
    # Quoted only when it must be: xdg-open without a desktop takes the Exec line's first word as it stands.
    local exec_path=$launcher
    case $launcher in *[[:space:]]*) exec_path="\"$launcher\"" ;; esac
    sed -e "s|^Exec=.*|Exec=$exec_path %u|" -e '/^#/d' tools/halvo.desktop >"$tmp"
    put "$tmp" "$apps/$desktop_id"
    for size in "${icon_sizes[@]}"; do
        put "tools/icons/halvo-$size.png" "$data_home/icons/hicolor/${size}x${size}/apps/halvo.png"
    done
    put tools/icons/halvo.svg "$data_home/icons/hicolor/scalable/apps/halvo.svg"
    put tools/halvo.metainfo.xml "$data_home/metainfo/halvo.metainfo.xml"
    rm -f "$tmp"

    # Whatever the earlier install wrote and this one did not is gone too.
    LC_ALL=C sort -u "$new_files" >"$files_list"
    if [ -n "$old_files" ]; then
        LC_ALL=C comm -23 <(printf '%s\n' "$old_files" | LC_ALL=C sort -u) "$files_list" | while IFS= read -r f; do rm -f -- "$f"; done
    fi
    cp "$new_dirs" "$dirs_list"
    if command -v xdg-mime >/dev/null; then
        make_dir "$config_home"
        xdg-mime default "$desktop_id" "$scheme"
    else
        say "xdg-mime is missing (Debian package xdg-utils): halvo:// links will not open Halvo"
    fi
    refresh_desktop_caches

    say "Halvo installed in $lib; start it from the menu or with: halvo"
    case ":$PATH:" in
        *":$bin:"*) ;;
        *) say "($bin is not on your PATH: add it, or run $launcher)" ;;
    esac
}

case "${1:-}" in
    --uninstall) uninstall ;;
    --publish) publish_only "${2:-}" ;;
    "") install_app ;;
    *) say "usage: bash tools/install.sh [--uninstall | --publish DIR]"; exit 2 ;;
esac
