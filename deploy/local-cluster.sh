#!/usr/bin/env bash
# A cluster of N stand-in server nodes on this machine, for trying the cluster out and measuring it:
# PostgreSQL 15 and redis-server in a temporary folder, N nodes on loopback ports, haproxy (TCP mode, health checks) in
# front. Prints the front's address and every node's; stops everything it started on Ctrl-C, SIGTERM or after the
# time limit, and removes the folder.
#   deploy/local-cluster.sh N [--minutes=M] [--base-port=P] [--cores-per-node=K] [--links-per-address=L]
#                             [--fronts=F] [--front-cores=LIST] [-- extra server settings…]
# --cores-per-node pins node i to cores (i-1)*K … i*K-1 (taskset), for measuring; --links-per-address is the front's
# cap on one address's open links (the nodes see every link come from the front, so the front holds that limit).
# --fronts runs F haproxy processes on the one front port (SO_REUSEPORT, haproxy's default: the kernel spreads the
# links over them): a process holds two files per link, so past half the open-file limit one process is not enough.
# --front-cores pins them (taskset), the cores dealt out in turn; each runs a thread per core it has.
set -euo pipefail
cd "$(dirname "$0")/.."

usage() { echo "usage: $0 N [--minutes=M] [--base-port=P] [--cores-per-node=K] [--links-per-address=L] [--fronts=F] [--front-cores=LIST] [-- --Server:Key=value ...]" >&2; exit 2; }
[ $# -ge 1 ] || usage
nodes=$1; shift
[[ "$nodes" =~ ^[1-9][0-9]?$ ]] || usage
minutes=60
base=0
cores=0
per_address=50
fronts=1
front_cores=""
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes=*) minutes=${1#*=} ;;
    --base-port=*) base=${1#*=} ;;
    --cores-per-node=*) cores=${1#*=} ;;
    --links-per-address=*) per_address=${1#*=} ;;
    --fronts=*) fronts=${1#*=} ;;
    --front-cores=*) front_cores=${1#*=} ;;
    --) shift; extra=("$@"); break ;;
    *) usage ;;
  esac
  shift
done
[[ "$minutes" =~ ^[0-9]+$ ]] && [ "$minutes" -ge 1 ] || usage
[[ "$cores" =~ ^[0-9]+$ ]] && [[ "$per_address" =~ ^[1-9][0-9]*$ ]] || usage
[[ "$fronts" =~ ^[1-9][0-9]?$ ]] && [[ "$front_cores" =~ ^([0-9]+(-[0-9]+)?(,[0-9]+(-[0-9]+)?)*)?$ ]] || usage

pgbin=/usr/lib/postgresql/15/bin
for tool in "$pgbin/initdb" "$pgbin/pg_ctl" /usr/bin/redis-server /usr/sbin/haproxy; do
  [ -x "$tool" ] || { echo "missing $tool: apt-get install postgresql redis-server haproxy" >&2; exit 2; }
done

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
port_at() { if [ "$base" -gt 0 ]; then echo $((base + $1)); else free_port; fi; }

dir=$(mktemp -d /tmp/ludo-cluster-XXXXXX)
chmod 755 "$dir"
pids=()
as_pg=()
[ "$(id -u)" = 0 ] && as_pg=(runuser -u postgres --)

stop_all() {
  trap - INT TERM EXIT
  echo "stopping the cluster…"
  # The front first, then the nodes one at a time (SIGTERM: each drains and leaves the cluster while the others
  # can still hear it), then Redis and the database.
  for ((k = ${#pids[@]} - 1; k >= 0; k--)); do
    pid=${pids[$k]}
    kill -TERM "$pid" 2>/dev/null || continue
    for _ in $(seq 1 400); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$pid" 2>/dev/null && echo "process $pid did not stop in 40 s; killed" >&2 || true
  done
  [ -f "$dir/pg/PG_VERSION" ] && "${as_pg[@]}" "$pgbin/pg_ctl" -D "$dir/pg" -m fast -w stop >/dev/null 2>&1 || true
  [ -n "${KEEP_LOGS:-}" ] && cp "$dir"/*.log "$KEEP_LOGS"/ 2>/dev/null
  rm -rf "$dir"
  echo "stopped"
}
trap stop_all INT TERM EXIT

# PostgreSQL: a cluster of its own in the folder, trusting loopback only.
pg_port=$(port_at 0)
mkdir -p "$dir/pg" && [ ${#as_pg[@]} -gt 0 ] && chown postgres:postgres "$dir/pg"
"${as_pg[@]}" "$pgbin/initdb" -D "$dir/pg" -A trust -U postgres -E UTF8 --locale=C >"$dir/initdb.log" 2>&1
"${as_pg[@]}" "$pgbin/pg_ctl" -D "$dir/pg" -l "$dir/pg/log" -w -t 60 \
  -o "-c listen_addresses=127.0.0.1 -p $pg_port -c unix_socket_directories=$dir/pg -c max_connections=400" start >/dev/null
"${as_pg[@]}" "$pgbin/psql" -h 127.0.0.1 -p "$pg_port" -U postgres -qc "CREATE DATABASE ludo" >/dev/null
database="Host=127.0.0.1;Port=$pg_port;Database=ludo;Username=postgres"

# Redis: the cluster's membership, nothing written to disk.
redis_port=$(port_at 1)
redis-server --bind 127.0.0.1 --port "$redis_port" --dir "$dir" --save "" --appendonly no --logfile "$dir/redis.log" &
pids+=($!)

dotnet build -c Release server/Ludo.Server.csproj -v q -nologo >"$dir/build.log" 2>&1 || { cat "$dir/build.log" >&2; exit 1; }
program=server/bin/Release/net10.0/Ludo.Server.dll
key=$(head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \n')
common=(--Server:Mode=local --Server:Host=127.0.0.1 "--Server:Database=$database" "--Server:Cluster:Redis=127.0.0.1:$redis_port"
  --Server:Cluster:ClusterId=local --Server:Identity:DigestKey="$key" --Server:Metrics:Enabled=false
  --Server:Limits:LinksPerAddress=100000
  # Probes every 2 s: a killed node is declared dead, and its matches played on elsewhere, within about 10 s.
  --Server:Cluster:ProbeSeconds=2)
dotnet "$program" migrate "${common[@]}" >"$dir/migrate.log" 2>&1 || { cat "$dir/migrate.log" >&2; exit 1; }

node_ports=()
node_pids=()
for i in $(seq 1 "$nodes"); do
  port=$(port_at $((2 * i)))
  silo=$(port_at $((2 * i + 1)))
  mkdir -p "$dir/node$i"
  pin=()
  [ "$cores" -gt 0 ] && pin=(taskset -c "$(((i - 1) * cores))-$((i * cores - 1))")
  "${pin[@]}" dotnet "$program" "${common[@]}" --Server:Port="$port" --Server:Cluster:SiloPort="$silo" --Server:DataDir="$dir/node$i" "${extra[@]}" \
    >"$dir/node$i.log" 2>&1 &
  pids+=($!)
  node_pids+=($!)
  node_ports+=("$port")
done

front=$(port_at 100)
# Each front process takes as many links as its open files allow: two files a link, a few for listeners and checks.
links_per_front=$((($(ulimit -n) - 100) / 2))
[ "$links_per_front" -gt 100000 ] && links_per_front=100000
{
  echo "global"
  echo "  maxconn $links_per_front"
  echo "defaults"
  echo "  mode tcp"
  echo "  timeout connect 5s"
  echo "  timeout client 120s"
  echo "  timeout server 120s"
  echo "frontend players"
  echo "  bind 127.0.0.1:$front"
  echo "  stick-table type ip size 100k store conn_cur"
  echo "  tcp-request connection track-sc0 src"
  echo "  tcp-request connection reject if { sc0_conn_cur gt $per_address }"
  echo "  default_backend nodes"
  echo "backend nodes"
  echo "  balance leastconn"
  echo "  option httpchk GET /cluster/health"
  echo "  http-check expect string ready"
  for i in $(seq 1 "$nodes"); do
    echo "  server node$i 127.0.0.1:${node_ports[$((i - 1))]} check inter 1s fall 2 rise 1"
  done
} >"$dir/haproxy.cfg"

# Every node answers "ready" once its silo has joined.
for i in $(seq 1 "$nodes"); do
  port=${node_ports[$((i - 1))]}
  for _ in $(seq 1 600); do
    [ "$(curl -s "http://127.0.0.1:$port/cluster/health" 2>/dev/null)" = ready ] && break
    kill -0 "${pids[$i]}" 2>/dev/null || { echo "node $i stopped:" >&2; tail -20 "$dir/node$i.log" >&2; exit 1; }
    sleep 0.1
  done
  [ "$(curl -s "http://127.0.0.1:$port/cluster/health")" = ready ] || { echo "node $i did not join in 60 s" >&2; tail -20 "$dir/node$i.log" >&2; exit 1; }
done

front_list=()
if [ -n "$front_cores" ]; then
  IFS=, read -ra parts <<<"$front_cores"
  for part in "${parts[@]}"; do
    if [[ "$part" == *-* ]]; then for ((c = ${part%-*}; c <= ${part#*-}; c++)); do front_list+=("$c"); done; else front_list+=("$part"); fi
  done
fi
front_pids=()
for k in $(seq 0 $((fronts - 1))); do
  pin=()
  if [ ${#front_list[@]} -gt 0 ]; then
    mine=()
    for j in "${!front_list[@]}"; do [ $((j % fronts)) -eq "$k" ] && mine+=("${front_list[$j]}"); done
    [ ${#mine[@]} -eq 0 ] && mine=("${front_list[$((k % ${#front_list[@]}))]}")
    pin=(taskset -c "$(IFS=,; echo "${mine[*]}")")
  fi
  "${pin[@]}" haproxy -f "$dir/haproxy.cfg" -db >"$dir/haproxy$((k + 1)).log" 2>&1 &
  pids+=($!)
  front_pids+=($!)
done
sleep 0.5
for k in "${!front_pids[@]}"; do
  kill -0 "${front_pids[$k]}" 2>/dev/null || { echo "haproxy did not start:" >&2; cat "$dir/haproxy$((k + 1)).log" >&2; exit 1; }
done

echo "front 127.0.0.1:$front"
for i in $(seq 1 "$nodes"); do echo "node$i 127.0.0.1:${node_ports[$((i - 1))]}"; done
echo "front: $fronts haproxy process(es) of up to $links_per_front links each"
for i in $(seq 1 "$nodes"); do echo "pid node$i ${node_pids[$((i - 1))]}"; done
for k in "${!front_pids[@]}"; do echo "pid front$((k + 1)) ${front_pids[$k]}"; done
echo "postgres $database"
echo "redis 127.0.0.1:$redis_port"
echo "logs in $dir (sign-in codes: grep SMS $dir/node*.log); stops in $minutes min or on Ctrl-C"
end=$((SECONDS + minutes * 60))
while [ $SECONDS -lt $end ]; do
  for pid in "${pids[@]}"; do kill -0 "$pid" 2>/dev/null || { echo "process $pid ended; stopping" >&2; exit 1; }; done
  sleep 1
done
