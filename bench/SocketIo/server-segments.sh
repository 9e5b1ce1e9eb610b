#!/bin/bash
# The per-event flood seen from the node server's socket: for each connection, in the order the bench opens them
# (the unmeasured run of each client, then each round's), the TCP segments carrying its data out and the segments
# coming in (the reader's ACKs), polled with ss while the bench runs. The server's CPU per event follows these
# counts, not its write calls (one per event whoever reads).
#   bench/SocketIo/server-segments.sh [CLIENTS] [extra bench options]
#   e.g. bench/SocketIo/server-segments.sh blocking,busy,ours,node --server-cpus 7
# Run it from the worktree after `dotnet build -c Release bench`; the bench runs on cores 1-3.
set -euo pipefail
clients=${1:-blocking,ours,node}
shift || true
out=$(mktemp)
log=$(mktemp)
trap 'rm -f "$out" "$log"' EXIT
taskset -c 1-3 dotnet bench/bin/Release/net10.0/Ludo.Bench.dll socketio --only c --kinds each --rounds 1 --clients "$clients" "$@" >"$out" 2>&1 &
bench=$!
port=""
for _ in $(seq 1 200); do
  port=$(grep -o 'port [0-9]*' "$out" | head -1 | cut -d' ' -f2 || true)
  [ -n "$port" ] && break
  sleep 0.05
done
[ -n "$port" ] || { cat "$out"; exit 1; }
while kill -0 "$bench" 2>/dev/null; do
  ss -tniH "sport = :$port" | paste - - >>"$log" || true
  sleep 0.02
done
grep -E 'per-event|client ' "$out"
python3 - "$log" <<'PY'
import re, sys
last, order = {}, []
for line in open(sys.argv[1]):
    m = re.search(r'127\.0\.0\.1:\d+\s+127\.0\.0\.1:(\d+)', line)
    if not m:
        continue
    if m.group(1) not in last:
        order.append(m.group(1))
    last[m.group(1)] = line
print(f"    {'connection':<12} {'bytes out':>10} {'data segments out':>18} {'segments in':>12}")
for peer in order:
    def field(name, line=last[peer]):
        m = re.search(name + r':(\d+)', line)
        return int(m.group(1)) if m else 0
    print(f"    {peer:<12} {field('bytes_sent'):>10,} {field('data_segs_out'):>18,} {field('segs_in'):>12,}")
PY
