# Sourced by the scripts that run the demo against the tools' development servers. Needs $tools (the tools'
# assembly) and $servers_log (a folder for the servers' logs). stop_servers ends every server started.

servers=()
stop_servers() {
  for pid in "${servers[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
}

# serve VARIABLE PATTERN TOOL-COMMAND ARGS...: starts a development server of the tools on a free port and sets
# VARIABLE to the first address matching PATTERN that it prints; stops the whole script when it does not start.
serve() {
  local variable=$1 pattern=$2 command=$3
  shift 3
  local log=$servers_log/$command.log
  dotnet "$tools" "$command" "$@" --port 0 >"$log" 2>&1 &
  servers+=($!)
  local address=""
  for _ in $(seq 1 200); do
    address=$(grep -o "$pattern" "$log" | head -1 || true)
    [ -n "$address" ] && break
    kill -0 "${servers[-1]}" 2>/dev/null || break
    sleep 0.1
  done
  if [ -z "$address" ]; then
    echo "$(basename "$0"): the $command server did not start; it wrote:" >&2
    cat "$log" >&2
    exit 1
  fi
  printf -v "$variable" '%s' "$address"
}
