#!/usr/bin/env bash
# Install time of the nine demo video packs (and the audio pack) into a fresh data folder: from the
# game's own folder and from a plain web server on loopback, beside `cp` of the same pack files.
# Prints the median of N runs (default 5) of each. Usage: bench/install-bench.sh [runs]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
packs="$root/content/packs"
runs="${1:-5}"
tmp="$(mktemp -d)"
port="$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
python3 -m http.server "$port" --bind 127.0.0.1 --directory "$packs" >/dev/null 2>&1 &
server=$!
trap 'kill $server 2>/dev/null; rm -rf "$tmp"' EXIT
sleep 0.5
"$root/nightreel" --help >/dev/null

ms() { python3 -c 'import time; print(int(time.monotonic() * 1000))'; }
median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

files=("$packs"/installtime*bundle.zip "$packs"/fastfollow*bundle.zip "$packs"/audiobundle.zip)
bytes=$(cat "${files[@]}" | wc -c)
cp_times=(); folder_times=(); http_times=()
for i in $(seq "$runs"); do
  mkdir -p "$tmp/cp$i"
  start=$(ms); cp "${files[@]}" "$tmp/cp$i/"; sync -f "$tmp/cp$i"; cp_times+=($(( $(ms) - start )))
  folder_times+=("$("$root/nightreel" install --data-dir "$tmp/folder$i" 2>/dev/null | sed -n 's/^installed in \([0-9]*\) ms$/\1/p')")
  http_times+=("$("$root/nightreel" install --data-dir "$tmp/http$i" --pack-source "http://127.0.0.1:$port/" 2>/dev/null | sed -n 's/^installed in \([0-9]*\) ms$/\1/p')")
  rm -rf "$tmp/cp$i" "$tmp/folder$i" "$tmp/http$i"
done

cp_ms=$(printf '%s\n' "${cp_times[@]}" | median)
folder_ms=$(printf '%s\n' "${folder_times[@]}" | median)
http_ms=$(printf '%s\n' "${http_times[@]}" | median)
echo "packs: ${#files[@]} files, $((bytes / 1024)) KiB; median of $runs runs"
echo "cp + sync:              ${cp_ms} ms"
echo "install from folder:    ${folder_ms} ms ($(python3 -c "print(f'{$folder_ms / max($cp_ms, 1):.2f}')") x cp)"
echo "install from http:      ${http_ms} ms ($(python3 -c "print(f'{$http_ms / max($cp_ms, 1):.2f}')") x cp)"
