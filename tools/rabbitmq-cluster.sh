#!/usr/bin/env bash
# A RabbitMQ cluster with its MQTT plugin on this machine, for a school's broker that spans machines or for tests.
#
#   tools/rabbitmq-cluster.sh start DIR BASE_PORT [NODES]   starts NODES nodes (default 3) and joins them into one cluster
#   tools/rabbitmq-cluster.sh restart DIR BASE_PORT NODE    stops node NODE (1, 2, ...) and starts it again
#   tools/rabbitmq-cluster.sh stop DIR BASE_PORT [NODES]    stops the nodes
#
# Node i is vc<i>-<BASE_PORT>@localhost; it takes the ports BASE_PORT+3(i-1) (MQTT), +1 (AMQP), +2 (Erlang
# distribution). Everything a node writes lies under DIR/<node>; the nodes share one Erlang cookie, DIR/cookie.
# Each started node's MQTT listener is printed as "NODE mqtt 127.0.0.1:PORT". MQTT clients connect without a user
# name (the plugin's anonymous login, allowed from this machine only); a school on several machines sets
# mqtt.default_user and a password of its own instead (see the README).
set -euo pipefail
command=${1:?start, restart or stop}
dir=${2:?directory}
base=${3:?base port}
export PATH="/usr/lib/rabbitmq/bin:$PATH"
mkdir -p "$dir"
dir=$(cd "$dir" && pwd)
[ -f "$dir/cookie" ] || { head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$dir/cookie"; chmod 400 "$dir/cookie"; }
cookie=$(cat "$dir/cookie")

name() { echo "vc$1-$base@localhost"; }

node_env() {
  local i=$1 home="$dir/vc$1"
  mkdir -p "$home"
  local mqtt=$((base + 3 * (i - 1))) amqp=$((base + 3 * (i - 1) + 1)) dist=$((base + 3 * (i - 1) + 2))
  printf '[rabbitmq_mqtt].\n' > "$home/enabled_plugins"
  cat > "$home/rabbitmq.conf" <<CONF
listeners.tcp.default = 127.0.0.1:$amqp
mqtt.listeners.tcp.default = 127.0.0.1:$mqtt
mqtt.allow_anonymous = true
CONF
  export HOME="$home" RABBITMQ_NODENAME="$(name "$i")" RABBITMQ_NODE_IP_ADDRESS=127.0.0.1 RABBITMQ_NODE_PORT=$amqp \
    RABBITMQ_DIST_PORT=$dist RABBITMQ_MNESIA_BASE="$home/mnesia" RABBITMQ_LOG_BASE="$home/log" \
    RABBITMQ_CONFIG_FILE="$home/rabbitmq.conf" RABBITMQ_ENABLED_PLUGINS_FILE="$home/enabled_plugins" \
    RABBITMQ_PID_FILE="$home/pid" RABBITMQ_CONF_ENV_FILE="$home/none.conf" \
    RABBITMQ_SERVER_ADDITIONAL_ERL_ARGS="-setcookie $cookie" RABBITMQ_CTL_ERL_ARGS="-setcookie $cookie"
}

ctl() { local i=$1; shift; (node_env "$i"; rabbitmqctl --erlang-cookie "$cookie" -n "$(name "$i")" -q "$@"); }

start_node() {
  local i=$1
  (node_env "$i"; rabbitmq-server > "$dir/vc$i/server.out" 2>&1 &)
  ctl "$i" wait "$dir/vc$i/pid" --timeout 60 > /dev/null
  ctl "$i" await_startup --timeout 60 > /dev/null
}

print_node() { echo "$(name "$1") mqtt 127.0.0.1:$((base + 3 * ($1 - 1)))"; }

case "$command" in
  start)
    nodes=${4:-3}
    for i in $(seq 1 "$nodes"); do start_node "$i" & done
    wait
    for i in $(seq 2 "$nodes"); do
      ctl "$i" stop_app
      ctl "$i" join_cluster "$(name 1)"
      ctl "$i" start_app
    done
    for i in $(seq 1 "$nodes"); do print_node "$i"; done
    ;;
  restart)
    i=${4:?node}
    ctl "$i" stop > /dev/null
    rm -f "$dir/vc$i/pid"
    start_node "$i"
    print_node "$i"
    ;;
  stop)
    nodes=${4:-3}
    for i in $(seq 1 "$nodes"); do ctl "$i" stop > /dev/null 2>&1 || true; done
    ;;
  *)
    echo "unknown command $command (start, restart or stop)" >&2
    exit 2
    ;;
esac
